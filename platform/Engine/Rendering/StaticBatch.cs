/*
 * Combine sorts the enabled, opaque renderers under a root into groups that can share one material
 * and tile, and Append copies each mesh into its group's current Builder in world space. Once all
 * are gathered, every Builder becomes one new object with its own mesh. The source renderers and
 * animators are disabled, not destroyed, so later changes to them do not reach the batches.
 */
using System.Numerics;

namespace DigSite.Engine.Rendering;

/// <summary>
/// Merges the still scenery under a root into a few big meshes, one per kind of shading, so a forest costs a few
/// draw calls instead of hundreds. Colours and transforms are baked in; the originals stop drawing.
/// </summary>
public static class StaticBatch
{
    private sealed class Builder
    {
        public readonly List<float> Positions = [];
        public readonly List<float> Normals = [];
        public readonly List<byte> Colors = [];
        public readonly List<ushort> Indices = [];
        public int VertexCount => Positions.Count / 3;
    }

    /// <summary>Returns the number of renderers merged. Animated parts stay still from now on.</summary>
    public static int Combine(GameObject root, string name = "Batched", float tileSize = 0f)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        // Batches are split into square tiles so the camera still leaves out what it cannot see.
        var groups = new Dictionary<(ShaderKind, Color, float, int, int), List<Builder>>();
        var merged = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh || r.Material.Transparent || !r.Enabled) continue;
            var m = r.Material;
            var at = r.Transform.Position;
            // Floor keeps tiles even across zero: with size 10, X = -3 gives tile -1, where a bare
            // cast would give 0 and join it to X = 3. The object's position decides, so its mesh
            // may overhang the tile.
            var tx = tileSize > 0 ? (int)MathF.Floor(at.X / tileSize) : 0;
            var tz = tileSize > 0 ? (int)MathF.Floor(at.Z / tileSize) : 0;
            var key = (m.Shader, m.Emission, MathF.Round(m.Gloss, 2), tx, tz);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [new Builder()];
            var b = list[^1];
            // Indices are 16-bit, so a mesh that would overflow the current builder starts
            // another: 65000 + 600 vertices exceeds 65535. Only the last builder is tried.
            if (b.VertexCount + mesh.VertexCount > 65535) list.Add(b = new Builder());
            Append(b, mesh, r.Transform.LocalToWorld, m.UseVertexColors ? m.BaseColor : m.BaseColor);
            // Also keeps a second Combine from merging this renderer again.
            r.Enabled = false;
            merged++;
        }
        foreach (var animator in ComponentsUnder<Animator>(root)) animator.Enabled = false;

        // Placed beside the root, not under it, so combining the root again does not pick up the
        // batches.
        var holder = root.Runtime.Create(name, root.Transform.Parent);
        var i = 0;
        foreach (var ((shader, emission, gloss, _, _), list) in groups)
            foreach (var b in list)
            {
                var go = root.Runtime.Create($"{name} {i++}", holder.Transform);
                var mr = go.AddComponent<MeshRenderer>();
                mr.Mesh = new Mesh
                {
                    Positions = [.. b.Positions], Normals = [.. b.Normals], Colors = [.. b.Colors], Indices = [.. b.Indices],
                    Name = $"{name} batch",
                };
                // White, because the base colours are already in the vertices and would otherwise
                // tint twice.
                mr.Material = new Material { Shader = shader, Emission = emission, Gloss = gloss, BaseColor = Color.White };
            }
        return merged;
    }

    private static List<T> ComponentsUnder<T>(GameObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static void Append(Builder b, Mesh mesh, Matrix4x4 world, Color tint)
    {
        var start = b.VertexCount;
        // The inverse transpose keeps normals perpendicular to their surfaces under uneven scale.
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = Vector3.Transform(new Vector3(mesh.Positions[v * 3], mesh.Positions[v * 3 + 1], mesh.Positions[v * 3 + 2]), world);
            var n = Vector3.Normalize(Vector3.TransformNormal(new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]), normalMatrix));
            b.Positions.Add(p.X); b.Positions.Add(p.Y); b.Positions.Add(p.Z);
            b.Normals.Add(n.X); b.Normals.Add(n.Y); b.Normals.Add(n.Z);
            var c = mesh.Colors is { } cs ? new Color(cs[v * 4] / 255f, cs[v * 4 + 1] / 255f, cs[v * 4 + 2] / 255f, cs[v * 4 + 3] / 255f) : Color.White;
            c *= tint;
            b.Colors.Add(ToByte(c.R)); b.Colors.Add(ToByte(c.G)); b.Colors.Add(ToByte(c.B)); b.Colors.Add(255);
        }
        // Mesh indices count from zero, so they shift by the vertices already there: index 2
        // becomes 102 after 100 vertices.
        foreach (var idx in mesh.Indices) b.Indices.Add((ushort)(start + idx));
    }

    /// <summary>
    /// Adding a half makes the truncating cast round to nearest: 0.5 gives 128. Tints above 1 clamp
    /// to 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(f * 255f + 0.5f, 0, 255);
}
