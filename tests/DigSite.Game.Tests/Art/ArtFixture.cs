/*
 * Supplies the art tests with isolated runtimes, a named list of model prefabs and measurements of
 * the objects built from them. A test usually creates a runtime, picks entries from AllModels,
 * instantiates them there and passes the resulting root to a measuring helper. Poses and
 * AssertSamePoses belong together: the first takes a snapshot, the second compares the present
 * state with it. The helpers keep no state between calls.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Art;
using DigSite.Art.Models;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.Store;

namespace DigSite.Game.Tests.Art;

/// <summary>Every model the game can build, by name, and helpers for measuring what was built.</summary>
internal static class ArtFixture
{
    /// <summary>A runtime of its own; what it logs goes to <paramref name="lines"/> when given.</summary>
    public static GameRuntime NewRuntime(MemoryLogSink? lines = null)
    {
        // The same logger goes to the platform and the runtime, so a test that passes its own sink
        // sees messages from both.
        var log = new Logger(lines ?? new MemoryLogSink());
        return new(new MemoryProgressStore(), new RecordingPlatform(log), log, 7);
    }

    /// <summary>
    /// Lazy: a prefab is just a function until a test instantiates it. Tests select by exact name
    /// or by the word before the space, as in "gem ", so renaming an entry can empty their
    /// selection.
    /// </summary>
    public static IEnumerable<(string Name, Func<GameRuntime, GameObject> Prefab)> AllModels()
    {
        for (var i = 0; i < Shovels.Count; i++) yield return ($"shovel {i}", Shovels.Prefab(i));
        for (var i = 0; i < Figures.CharacterCount; i++) yield return ($"character {i}", Figures.CharacterPrefab(i));
        for (var i = 0; i < Figures.PlayerModelCount; i++) yield return ($"player {i}", Figures.PlayerModelPrefab(i));
        foreach (var kind in Enum.GetValues<GemKind>()) yield return ($"gem {kind}", GemModels.Prefab(kind));
        foreach (var kind in Enum.GetValues<TreeKind>()) yield return ($"tree {kind}", rt => Nature.BuildTree(rt, kind));
        // The copy is needed because a for loop has one variable for all its rounds: a lambda
        // holding i would build whatever variant i had reached when it was finally called. The
        // foreach above gets a new variable each round.
        for (var i = 0; i < Nature.RockVariants; i++) { var v = i; yield return ($"rock {v}", rt => Nature.BuildRock(rt, v)); }
        yield return ("grass", Nature.BuildGrassTuft);
        yield return ("market", Props.BuildMarketStall);
        yield return ("energy station", Props.BuildEnergyStation);
        yield return ("stand for shovels", Props.BuildShovelStand);
        yield return ("fence", Props.BuildFence);
        yield return ("crate", Props.BuildCrate);
        yield return ("signpost", Props.BuildSignpost);
        yield return ("guide arrow", Props.BuildGuideArrow);
        yield return ("drill", Tools.BuildDrillMachine);
        yield return ("dynamite", Tools.BuildDynamite);
        yield return ("jetpack", Tools.BuildJetpack);
    }

    public static List<MeshRenderer> Renderers(GameObject root, bool includeInactive = true)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>World-space bounds of everything the object draws.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(GameObject root)
    {
        // Starts inside out so that the first vertex sets both corners. An object that draws
        // nothing returns these extreme values unchanged.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Inactive parts are left out, such as jetpack flames that are switched off, as they would
        // stretch the box without being seen.
        foreach (var r in Renderers(root, includeInactive: false))
        {
            var m = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            for (var i = 0; i < m.VertexCount; i++)
            {
                // Positions is a flat array of x, y, z, so vertex 2 sits at indices 6 to 8.
                // Transforming each vertex gives a tighter box than transforming a ready-made
                // local one.
                var p = Vector3.Transform(new Vector3(m.Positions[i * 3], m.Positions[i * 3 + 1], m.Positions[i * 3 + 2]), world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>The average vertex colour over everything drawn: two models of one colour scheme come out equal.</summary>
    public static Vector3 MeanColor(GameObject root)
    {
        var sum = Vector3.Zero;
        var n = 0;
        // Unlike WorldBounds this counts inactive parts too, so the result does not depend on
        // which parts are switched on.
        foreach (var r in Renderers(root))
        {
            var c = r.Mesh!.Colors!;
            // Four values per vertex, of which the fourth is left out of the sum. Each vertex
            // weighs the same whatever area it covers, so finely divided parts count for more.
            for (var i = 0; i + 3 < c.Length; i += 4) { sum += new Vector3(c[i], c[i + 1], c[i + 2]); n++; }
        }
        // Scales to 0–1, so a mean of 255, 51, 0 becomes 1, 0.2, 0. With no vertices the divisor
        // is 1 and the result is black.
        return sum / Math.Max(1, n) / 255f;
    }

    /// <summary>The local pose of every part under the root, in a fixed order.</summary>
    public static List<(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active)> Poses(GameObject root)
    {
        var list = new List<(string, Vector3, Quaternion, Vector3, bool)>();
        // Visits a parent before its children, in child order, so two snapshots of an unchanged
        // hierarchy match index by index.
        void Walk(Transform t)
        {
            list.Add((t.GameObject.Name, t.LocalPosition, t.LocalRotation, t.LocalScale, t.GameObject.ActiveSelf));
            foreach (var c in t.Children) Walk(c);
        }
        Walk(root.Transform);
        return list;
    }

    public static void AssertSamePoses(GameObject root, List<(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active)> expected, string context)
    {
        var actual = Poses(root);
        // Must come first: the loop indexes both lists by the same i.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < actual.Count; i++)
        {
            var (name, p, q, s, a) = expected[i];
            Assert.True(Vector3.Distance(p, actual[i].Position) < 1e-4f, $"{context}: '{name}' is at {actual[i].Position}, expected {p}");
            // A rotation and its negated quaternion are equal, hence the absolute value; the limit
            // allows about half a degree of difference.
            Assert.True(MathF.Abs(Quaternion.Dot(q, actual[i].Rotation)) > 0.99999f, $"{context}: '{name}' is turned {actual[i].Rotation}, expected {q}");
            Assert.True(Vector3.Distance(s, actual[i].Scale) < 1e-4f, $"{context}: '{name}' has scale {actual[i].Scale}, expected {s}");
            Assert.True(a == actual[i].Active, $"{context}: '{name}' active is {actual[i].Active}, expected {a}");
        }
    }
}
