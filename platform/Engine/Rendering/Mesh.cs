using System.Numerics;

namespace DigSite.Engine.Rendering;

/// <summary>Triangles on the CPU; the renderer uploads them once and again after <see cref="MarkChanged"/>.</summary>
public sealed class Mesh
{
    public required float[] Positions { get; set; }
    public required float[] Normals { get; set; }
    /// <summary>RGBA per vertex; for terrain chunks, the four material weights.</summary>
    public byte[]? Colors { get; set; }
    public float[]? TexCoords { get; set; }
    public required ushort[] Indices { get; set; }
    public string Name { get; init; } = "mesh";

    public int Version { get; private set; }
    internal object? Gpu { get; set; }
    internal int GpuVersion { get; set; } = -1;
    internal (Vector3, float)? BoundsCache { get; set; }
    private FacingCone? facing;

    /// <summary>Which way the triangles face (see <see cref="FacingCone"/>), worked out once a version.</summary>
    public FacingCone Facing => facing ??= FacingCone.Of(Positions, Indices);

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() { Version++; BoundsCache = null; facing = null; }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < Positions.Length; i += 3)
        {
            var p = new Vector3(Positions[i], Positions[i + 1], Positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
