/*
 * Checks the finished models as a player would see them: that they draw something, rest on the
 * ground, have a sensible size and can be told apart. Models come from ArtFixture.AllModels,
 * chosen by the word their name starts with, and are measured in world space after being
 * instantiated. Shovels and gems are also compared by mesh, so that a mere change of colour does
 * not count as a different shape. The last test covers indices outside the range.
 */
using System.Numerics;
using DigSite.Art.Models;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Game.Tests.Art;

public class ModelTests
{
    [Fact]
    public void Every_model_draws_something_and_stands_at_its_origin()
    {
        using var rt = ArtFixture.NewRuntime();
        foreach (var (name, prefab) in ArtFixture.AllModels())
        {
            var go = rt.Instantiate(prefab);
            var renderers = ArtFixture.Renderers(go);
            Assert.True(renderers.Count > 0, $"{name} has no mesh renderer");
            // Looks at inactive parts as well, while the bounds below cover active ones only.
            Assert.All(renderers, r => Assert.True(r.Mesh is { VertexCount: > 0 }, $"{name}: '{r.Name}' has no mesh"));
            var (min, max) = ArtFixture.WorldBounds(go);
            // Models rest on the ground at their origin; a bit may dip into the soil, nothing sinks away. The jetpack
            // hangs on a back and the guide arrow hovers, so neither stands on anything.
            if (name is not ("jetpack" or "guide arrow")) Assert.True(min.Y is > -0.1f and < 0.15f, $"{name}: lowest point at {min.Y}");
            // Measures the diagonal of the bounding box, which catches models that are collapsed
            // or built at a wrong scale.
            Assert.True((max - min).Length() is > 0.1f and < 12f, $"{name}: size {max - min}");
        }
    }

    /// <summary>
    /// Name prefix, then the smallest and largest size allowed, in metres and both inclusive.
    /// </summary>
    public static TheoryData<string, float, float> Heights => new()
    {
        { "shovel", 1.0f, 1.25f },
        { "character", 1.65f, 2.0f },
        { "player", 1.65f, 2.0f },
        { "gem", 0.2f, 0.38f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Models_have_their_intended_size(string group, float low, float high)
    {
        using var rt = ArtFixture.NewRuntime();
        // The added space makes the prefix match whole words only. A prefix that matches nothing
        // would let the test pass without checking anything, so these must follow the names in
        // AllModels.
        foreach (var (name, prefab) in ArtFixture.AllModels().Where(m => m.Name.StartsWith(group + " ", StringComparison.Ordinal)))
        {
            var (min, max) = ArtFixture.WorldBounds(rt.Instantiate(prefab));
            // Gems are judged by their longest side, whichever axis it lies on; the others by
            // height alone. A gem of 0.2 × 0.3 × 0.25 counts as 0.3.
            var size = group == "gem" ? MathF.Max(max.Y - min.Y, MathF.Max(max.X - min.X, max.Z - min.Z)) : max.Y - min.Y;
            Assert.True(size >= low && size <= high, $"{name} measures {size:0.00} m, expected {low}–{high}");
        }
    }

    [Theory]
    [InlineData("shovel", Shovels.Count)]
    [InlineData("character", 6)]
    [InlineData("player", 4)]
    [InlineData("gem", GemModels.KindCount)]
    public void Models_of_one_kind_are_all_different(string group, int count)
    {
        // Colour decides here, not shape: two models with different meshes but nearly the same
        // mean colour still fail.
        using var rt = ArtFixture.NewRuntime();
        var looks = ArtFixture.AllModels().Where(m => m.Name.StartsWith(group + " ", StringComparison.Ordinal))
            .Select(m => (m.Name, Color: ArtFixture.MeanColor(rt.Instantiate(m.Prefab)))).ToList();
        // Makes sure the comparison covers the expected number of models; with none or one the
        // loops would compare nothing and pass.
        Assert.Equal(count, looks.Count);
        // Starting j at i + 1 compares each pair once and no model with itself. The limit of 0.04
        // is about 10 steps on a 0–255 scale, taken over the three channels together.
        for (var i = 0; i < looks.Count; i++)
            for (var j = i + 1; j < looks.Count; j++)
                Assert.True(Vector3.Distance(looks[i].Color, looks[j].Color) > 0.04f,
                    $"{looks[i].Name} and {looks[j].Name} look alike: mean colours {looks[i].Color} and {looks[j].Color}");
    }

    [Fact]
    public void Shovel_blades_differ_in_shape()
    {
        using var rt = ArtFixture.NewRuntime();
        // Takes the bounds of the mesh itself, so the placement of the shovel in the world plays
        // no part.
        var shapes = Enumerable.Range(0, Shovels.Count).Select(i => Shovels.MeshFor(rt, i).Bounds()).ToList();
        for (var i = 0; i < shapes.Count; i++)
            for (var j = i + 1; j < shapes.Count; j++)
                Assert.True(Vector3.Distance(shapes[i].Max - shapes[i].Min, shapes[j].Max - shapes[j].Min) > 0.005f || shapes[i].Min != shapes[j].Min,
                    $"shovels {i} and {j} have the same outline");
        // Stricter than the outline check: no two shovels may share a vertex count, so a new blade
        // needs a count of its own.
        Assert.Equal(Shovels.Count, Enumerable.Range(0, Shovels.Count).Select(i => Shovels.MeshFor(rt, i).VertexCount).Distinct().Count());
    }

    [Fact]
    public void Every_gem_kind_has_a_shape_of_its_own()
    {
        using var rt = ArtFixture.NewRuntime();
        var kinds = Enum.GetValues<GemKind>();
        var shapes = kinds.Select(k => (Kind: k, Mesh: GemModels.MeshFor(rt, k))).ToList();
        for (var i = 0; i < shapes.Count; i++)
            for (var j = i + 1; j < shapes.Count; j++)
            {
                var (a, b) = (shapes[i].Mesh.Bounds(), shapes[j].Mesh.Bounds());
                // Either a different vertex count or a clearly different box is enough; two gems
                // cut alike pass if their proportions differ.
                Assert.True(shapes[i].Mesh.VertexCount != shapes[j].Mesh.VertexCount || Vector3.Distance(a.Max - a.Min, b.Max - b.Min) > 0.01f,
                    $"{shapes[i].Kind} and {shapes[j].Kind} have the same shape");
            }
    }

    [Fact]
    public void An_unknown_index_is_logged_and_the_nearest_model_is_built()
    {
        var logs = new MemoryLogSink();
        using var rt = ArtFixture.NewRuntime(logs);
        // 9 lies beyond the last shovel and must give Shovel6; -1 lies below the first character
        // and must give character 0. Neither may throw, and each must leave a warning naming the
        // index asked for.
        var shovel = rt.Instantiate(Shovels.Prefab(9));
        var figure = rt.Instantiate(Figures.CharacterPrefab(-1));
        Assert.Equal("Shovel6", shovel.Name);
        Assert.Equal(Figures.CharacterName(0), figure.Name);
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no shovel 9"));
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no character -1"));
    }
}
