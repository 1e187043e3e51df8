/*
 * Checks the geometry handed to the renderer, both for the meshes the models really use and for
 * single MeshBuilder primitives. AssertValid looks at array sizes, index range, normals and
 * triangle area; the primitive test adds the winding, judged against stored normals, a centre
 * point and the enclosed volume. Further tests cover the vertex limit and the sharing of meshes
 * within a runtime. P is the common way to read a vector from the flat arrays.
 */
using System.Numerics;
using DigSite.Art;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Game.Tests.Art;

public class MeshTests
{
    [Fact]
    public void Every_mesh_the_library_builds_is_valid_for_the_renderer()
    {
        using var rt = ArtFixture.NewRuntime();
        // Building the models fills the library's mesh list, so this has to happen before the list
        // is read.
        foreach (var (_, prefab) in ArtFixture.AllModels()) rt.Instantiate(prefab);
        var meshes = ArtLibrary.For(rt).Meshes;
        // Guards against an empty or nearly empty list, with which the loop below would prove
        // little.
        Assert.True(meshes.Count > 40, $"only {meshes.Count} meshes were built");
        foreach (var m in meshes) AssertValid(m);
    }

    private static void AssertValid(Mesh m)
    {
        Assert.True(m.VertexCount is > 0 and <= MeshBuilder.MaxVertices, $"{m.Name}: {m.VertexCount} vertices");
        // One normal per position; colours take four values per vertex and indices come in threes.
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.VertexCount * 4, m.Colors!.Length);
        Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0, $"{m.Name}: {m.Indices.Length} indices");
        foreach (var i in m.Indices) Assert.True(i < m.VertexCount, $"{m.Name}: index {i} of {m.VertexCount} vertices");
        for (var v = 0; v < m.VertexCount; v++)
        {
            var p = P(m.Positions, v);
            var n = P(m.Normals, v);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{m.Name}: vertex {v} at {p}");
            // Lighting expects unit normals; a NaN normal fails too, because any comparison with
            // NaN is false.
            Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, $"{m.Name}: normal {v} has length {n.Length()}");
        }
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (P(m.Positions, m.Indices[t]), P(m.Positions, m.Indices[t + 1]), P(m.Positions, m.Indices[t + 2]));
            // The cross product is zero when two corners coincide or all three lie on a line; such
            // a triangle also has no face direction.
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 0, $"{m.Name}: triangle {t / 3} has no area");
        }
    }

    public static TheoryData<string> Solids => ["box", "bevelled box", "wedge", "cylinder", "cone", "sphere", "ico rock", "capsule", "torus", "extruded bolt", "mirrored box", "smooth sphere"];

    /// <summary>Each triangle must face outward (counter-clockwise seen from outside) or the renderer culls it away.</summary>
    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_primitives_are_wound_outward_with_matching_normals(string solid)
    {
        // The centre is a point inside the solid from which each face must point away. Where the
        // shape allows no such point it is set to NaN, which turns that check off.
        var b = new MeshBuilder(solid);
        var c = Color.White;
        var center = Vector3.Zero;
        switch (solid)
        {
            case "box": b.Box(center, new Vector3(1, 2, 3), c); break;
            case "bevelled box": b.Box(center, new Vector3(1, 0.5f, 2), c, 0.1f); break;
            // The centroid of a wedge lies a sixth of each size away from the middle of its box:
            // 1/6 in height and 2/6 in depth.
            case "wedge": b.Wedge(center, new Vector3(1, 1, 2), c); center = new Vector3(0, -1f / 6f, 1f / 3f); break;
            case "cylinder": b.Cylinder(new Vector3(0, -0.5f, 0), 0.4f, 1f, c, 9); break;
            case "cone": b.Cone(new Vector3(0, -0.5f, 0), 0.4f, 1f, c, 6); break;
            case "sphere": b.Sphere(center, 0.7f, c); break;
            case "ico rock": b.IcoSphere(center, 0.7f, c, 2, 0.2f, 5); break;
            case "capsule": b.Capsule(new Vector3(-0.3f, -0.2f, 0.1f), new Vector3(0.3f, 0.4f, -0.1f), 0.2f, c); break;
            // Faces around the hole of a torus point towards its centre, so the centre check would
            // reject a correct mesh. The concave bolt below is exempt as well.
            case "torus": b.Torus(center, 0.6f, 0.2f, c); center = new Vector3(float.NaN); break;
            case "extruded bolt":
                b.Extrude([new(0.1f, 0.5f), new(-0.28f, -0.05f), new(-0.02f, -0.05f), new(-0.12f, -0.5f), new(0.28f, 0.08f), new(0.02f, 0.08f)], 0.1f, c);
                center = new Vector3(float.NaN);
                break;
            case "mirrored box":
                // The scale of -1 on X mirrors the box, which reverses the winding unless the
                // builder turns the triangles back.
                using (b.Push(new Vector3(1, 0, 0), new Vector3(10, 20, 30), new Vector3(-1, 2, 1))) b.Box(Vector3.Zero, Vector3.One, c, 0.1f);
                center = new Vector3(1, 0, 0);
                break;
            default:
                b.Smooth = true;
                b.Sphere(center, 0.7f, c, 8, 12);
                break;
        }
        var m = b.Build();
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            int i0 = m.Indices[t], i1 = m.Indices[t + 1], i2 = m.Indices[t + 2];
            var (p0, p1, p2) = (P(m.Positions, i0), P(m.Positions, i1), P(m.Positions, i2));
            // By the right-hand rule this points towards the side from which the corners run
            // counter-clockwise.
            var face = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            // Averages the three corner normals, since on a smooth solid they differ from the
            // face; the limit of 0.2 tolerates up to about 78 degrees.
            var stored = Vector3.Normalize(P(m.Normals, i0) + P(m.Normals, i1) + P(m.Normals, i2));
            Assert.True(Vector3.Dot(face, stored) > 0.2f, $"{solid}: triangle {t / 3} winds against its normals");
            if (!float.IsNaN(center.X))
                Assert.True(Vector3.Dot(face, (p0 + p1 + p2) / 3f - center) > 0, $"{solid}: triangle {t / 3} faces inward");
        }
        // Also covers the torus and the bolt: if both triangles and normals were flipped, the
        // comparison between them would still pass, but the volume would be negative.
        Assert.True(SignedVolume(m) > 0, $"{solid}: the surface encloses a negative volume");
    }

    /// <summary>A closed, outward-wound surface encloses a positive volume.</summary>
    private static float SignedVolume(Mesh m)
    {
        // Adds up signed tetrahedra from the origin to each triangle. The sum is six times the
        // volume, which is enough as the caller looks at its sign.
        var v = 0f;
        for (var t = 0; t < m.Indices.Length; t += 3)
            v += Vector3.Dot(P(m.Positions, m.Indices[t]), Vector3.Cross(P(m.Positions, m.Indices[t + 1]), P(m.Positions, m.Indices[t + 2])));
        return v;
    }

    [Fact]
    public void A_mesh_too_big_for_16_bit_indices_is_refused_with_its_name()
    {
        // Whole spheres are added until the count first exceeds the limit; the refusal is expected
        // from Build, not from adding shapes.
        var b = new MeshBuilder("too big");
        while (b.VertexCount <= MeshBuilder.MaxVertices) b.IcoSphere(Vector3.Zero, 1f, Color.White, 3);
        var e = Assert.Throws<InvalidOperationException>(() => b.Build());
        Assert.Contains("too big", e.Message);
    }

    [Fact]
    public void Copies_of_a_model_share_its_meshes()
    {
        using var rt = ArtFixture.NewRuntime();
        var a = rt.Instantiate(DigSite.Art.Models.Props.BuildFence);
        var before = ArtLibrary.For(rt).Meshes.Count;
        var b = rt.Instantiate(DigSite.Art.Models.Props.BuildFence);
        // The second fence may add no mesh to the library, and both must hold the very same mesh
        // object.
        Assert.Equal(before, ArtLibrary.For(rt).Meshes.Count);
        Assert.Same(ArtFixture.Renderers(a)[0].Mesh, ArtFixture.Renderers(b)[0].Mesh);
        // Sharing stops at the runtime: a second one gets a library of its own.
        using var other = ArtFixture.NewRuntime();
        Assert.NotSame(ArtLibrary.For(rt), ArtLibrary.For(other));
    }

    private static Vector3 P(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);
}
