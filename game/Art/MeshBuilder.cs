/*
 * Builds coloured triangle meshes by appending simple shapes one after another. Round shapes
 * describe a profile for Lathe, Box and Wedge end in ConvexFaces, and the others fill the scratch
 * lists themselves. Begin empties those lists, the shape fills them, and Commit carries them
 * through the current transform into the output lists; Append alone writes to the output directly.
 * The scratch lists belong to the whole builder, so one shape must be committed before the next
 * begins. Build finally copies the output into the arrays of a Mesh.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art;

/// <summary>
/// Appends coloured primitives into one mesh. Geometry goes through the current transform (see <see cref="Push"/>),
/// and each triangle is wound to face its outward normal, so primitives and mirrored copies never come out inside-out.
/// </summary>
public sealed class MeshBuilder(string name = "mesh")
{
    /// <summary>The renderer indexes vertices with 16 bits.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// The output lists run in step: vertex i owns positions[i], normals[i] and the four bytes from
    /// colors[i * 4]. Code that adds a position must add its normal and colour too, or later
    /// vertices take the wrong ones. Every three entries of indices form one triangle.
    /// </summary>
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<byte> colors = [];
    private readonly List<int> indices = [];
    private readonly Stack<Matrix4x4> stack = new();
    private Matrix4x4 current = Matrix4x4.Identity;

    // Scratch lists for one primitive before it is committed.
    private readonly List<Vector3> tmpPos = [];
    /// <summary>
    /// These normals need not be unit length, and for flat shapes they serve only to tell outside
    /// from inside; Commit then stores the triangle's own normal instead.
    /// </summary>
    private readonly List<Vector3> tmpNrm = [];
    private readonly List<int> tmpTri = [];

    public string Name { get; } = name;

    /// <summary>Curved primitives (spheres, lathes, tori) share normals across gentle bends; off gives the faceted look.</summary>
    public bool Smooth { get; set; }

    /// <summary>
    /// Flat shading stores three vertices per triangle, so this grows quickly: a plain box has 8
    /// corners and 12 triangles but counts 36 here.
    /// </summary>
    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>Applies <paramref name="transform"/> inside the current one until the returned scope is disposed.</summary>
    public IDisposable Push(Matrix4x4 transform)
    {
        stack.Push(current);
        // System.Numerics multiplies row vectors from the left, so the new transform acts first
        // and the enclosing one after it. Swapping the factors would make a nested part move in
        // its parent's outer space.
        current = transform * current;
        return new Scope(this);
    }

    /// <summary>
    /// The order is scale, then rotation, then translation, so the offset is neither scaled nor
    /// turned by this call's own values.
    /// </summary>
    public IDisposable Push(Vector3 translation, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        Push(Matrix4x4.CreateScale(scale ?? Vector3.One)
             * Matrix4x4.CreateFromQuaternion(eulerDegrees is { } e ? Transform.FromEuler(e) : Quaternion.Identity)
             * Matrix4x4.CreateTranslation(translation));

    /// <summary>
    /// Dispose pops whatever is on top of the stack, not the entry of its own Push, so nested
    /// scopes must close in reverse order, as using blocks do.
    /// </summary>
    private sealed class Scope(MeshBuilder owner) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            // A second Dispose must not pop again, because that would undo an enclosing scope or
            // fail on an empty stack.
            if (done) return;
            done = true;
            owner.current = owner.stack.Pop();
        }
    }

    // ---- primitives ----

    /// <summary>An axis-aligned box; a bevel cuts its edges and corners for the soft, chunky look.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, float bevel = 0f)
    {
        var h = Vector3.Abs(size) * 0.5f;
        // The bevel is held to 60% of the smallest half-size so that the cuts from opposite sides
        // cannot meet. For size (2, 1, 1) and bevel 0.5 the smallest half-size is 0.5, so b
        // becomes 0.3.
        var b = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.6f);
        var pts = new List<Vector3>();
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    if (b <= 1e-5f)
                    {
                        pts.Add(center + new Vector3(sx * h.X, sy * h.Y, sz * h.Z));
                        continue;
                    }
                    // Each corner becomes three points, one on each of the faces that meet there,
                    // pulled back by b along the other two axes. That makes 24 points: 6 faces, 12
                    // edge strips and 8 corner triangles, or 44 triangles in all.
                    pts.Add(center + new Vector3(sx * h.X, sy * (h.Y - b), sz * (h.Z - b)));
                    pts.Add(center + new Vector3(sx * (h.X - b), sy * h.Y, sz * (h.Z - b)));
                    pts.Add(center + new Vector3(sx * (h.X - b), sy * (h.Y - b), sz * h.Z));
                }
        // The directions must match the points: the 26 bevel directions find the cut edges and
        // corners, while a plain box has only its 6 faces to find.
        return Hull(pts, center, b > 1e-5f ? BevelDirections : AxisDirections, color);
    }

    /// <summary>A ramp: full footprint at the bottom, rising toward +Z.</summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Color color)
    {
        var h = Vector3.Abs(size) * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // The corners of each face must follow its outline, since ConvexFaces cuts it as a fan,
        // but either direction round will do. The low edge lies at -Z and the full height at +Z.
        ConvexFaces(
        [
            [P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)],
            [P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)],
            [P(-1, -1, -1), P(1, -1, -1), P(1, 1, 1), P(-1, 1, 1)],
            [P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1)],
            [P(1, -1, -1), P(1, -1, 1), P(1, 1, 1)],
        ], color);
        return this;
    }

    /// <summary>A cylinder along +Y from its base centre; a different top radius makes a frustum, zero a cone.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, Color color, int segments = 10, float? topRadius = null)
    {
        var top = topRadius ?? radius;
        // The profile starts on the axis, so its first segment sweeps out the bottom disc, and the
        // last point, back on the axis, closes the top. A cone already ends on the axis and needs
        // no top disc.
        var profile = new List<Vector2> { new(0, 0), new(radius, 0) };
        profile.Add(new Vector2(top, height));
        if (top > 1e-5f) profile.Add(new Vector2(0, height));
        return Lathe(baseCenter, profile, color, segments);
    }

    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, Color color, int segments = 10) =>
        Cylinder(baseCenter, radius, height, color, segments, 0f);

    /// <summary>A cylinder between two points.</summary>
    public MeshBuilder Rod(Vector3 from, Vector3 to, float radius, Color color, int segments = 8, float? toRadius = null)
    {
        var d = to - from;
        var len = d.Length();
        // Points this close together give no direction to align with, so nothing is added.
        if (len < 1e-6f) return this;
        // The rod is built upright at the origin, then turned onto its direction and only then
        // moved to its start point.
        using (Push(AlignY(d / len) * Matrix4x4.CreateTranslation(from)))
            Cylinder(Vector3.Zero, radius, len, color, segments, toRadius);
        return this;
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int rings = 7, int segments = 10)
    {
        rings = Math.Max(2, rings);
        var profile = new List<Vector2>();
        for (var i = 0; i <= rings; i++)
        {
            // The angle climbs from -90 to +90 degrees in equal steps, and heights are raised by
            // the radius so that the profile starts at 0; the Lathe base is lowered by the same
            // amount.
            var a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius + radius));
        }
        // The cosine of a rounded quarter turn is not exactly zero. Pinning both poles to the axis
        // makes the spare half of each polar quad truly without area, so Commit drops it.
        profile[0] = new Vector2(0, 0);
        profile[^1] = new Vector2(0, 2 * radius);
        return Lathe(center - new Vector3(0, radius, 0), profile, color, segments);
    }

    /// <summary>A subdivided icosahedron; a jitter roughens it into a rock (seeded, so the same rock every run).</summary>
    public MeshBuilder IcoSphere(Vector3 center, float radius, Color color, int subdivisions = 1, float jitter = 0f, int seed = 0)
    {
        // Each subdivision multiplies the triangles by four, giving 20, 80, 320 or 1280, and the
        // clamp stops there.
        var (verts, tris) = Icosahedron(Math.Clamp(subdivisions, 0, 3));
        Begin();
        for (var i = 0; i < verts.Count; i++)
        {
            var n = verts[i];
            // The hash is stretched from [0, 1) to [-1, 1), so a jitter of 0.2 keeps the radius
            // between 0.8 and 1.2 times the given one. It is drawn per shared vertex, so
            // neighbouring triangles move together and no cracks open.
            var r = radius * (1f + jitter * (Hash(seed, i) * 2f - 1f));
            tmpPos.Add(center + n * r);
            tmpNrm.Add(n);
        }
        tmpTri.AddRange(tris);
        Commit(color, Smooth);
        return this;
    }

    /// <summary>A capsule between two sphere centres.</summary>
    public MeshBuilder Capsule(Vector3 from, Vector3 to, float radius, Color color, int segments = 10)
    {
        var d = to - from;
        var len = d.Length();
        // With both centres in one place any axis will do. The profile's straight side then has no
        // length, Lathe skips it, and the two half-spheres close into a ball.
        var dir = len > 1e-6f ? d / len : Vector3.UnitY;
        const int cap = 3;
        var profile = new List<Vector2> { new(0, -radius) };
        // The lower cap adds rings at -60, -30 and 0 degrees and the upper one at 0, 30 and 60.
        // The two rings at 0 degrees bound the straight side between the sphere centres.
        for (var i = 1; i <= cap; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI / 2 * i / cap;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }
        for (var i = 0; i < cap; i++)
        {
            var a = MathF.PI / 2 * i / cap;
            profile.Add(new Vector2(MathF.Cos(a) * radius, len + MathF.Sin(a) * radius));
        }
        profile.Add(new Vector2(0, len + radius));
        using (Push(AlignY(dir) * Matrix4x4.CreateTranslation(from)))
            Lathe(Vector3.Zero, profile, color, segments);
        return this;
    }

    /// <summary>A ring lying in the XZ plane around +Y.</summary>
    public MeshBuilder Torus(Vector3 center, float majorRadius, float minorRadius, Color color, int majorSegments = 16, int minorSegments = 6, float arcDegrees = 360f)
    {
        var arc = Math.Clamp(arcDegrees, 1f, 360f) * MathF.PI / 180f;
        var closed = arcDegrees >= 359.99f;
        // A full ring joins its last segment back to ring 0, while an open arc needs one more ring
        // to end on: 16 segments take 16 rings closed and 17 open. The ends of an open arc get no
        // caps.
        var uCount = closed ? majorSegments : majorSegments + 1;
        Begin();
        for (var i = 0; i < uCount; i++)
        {
            var u = arc * i / majorSegments;
            for (var j = 0; j < minorSegments; j++)
            {
                var v = 2 * MathF.PI * j / minorSegments;
                var n = new Vector3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
                tmpPos.Add(center + new Vector3(MathF.Cos(u), 0, MathF.Sin(u)) * majorRadius + n * minorRadius);
                tmpNrm.Add(n);
            }
        }
        for (var i = 0; i < majorSegments; i++)
        {
            var i1 = closed ? (i + 1) % majorSegments : i + 1;
            for (var j = 0; j < minorSegments; j++)
            {
                var j1 = (j + 1) % minorSegments;
                // Ring i occupies the minorSegments vertices from i * minorSegments on, so the
                // quad spans rings i and i1 between tube positions j and j1.
                Quad(i * minorSegments + j, i1 * minorSegments + j, i1 * minorSegments + j1, i * minorSegments + j1);
            }
        }
        Commit(color, Smooth);
        return this;
    }

    /// <summary>
    /// Sweeps a profile (x = radius, y = height, running from the bottom to the top) around +Y.
    /// Few segments give cut-gem facets; <paramref name="startDegrees"/> turns the facets.
    /// </summary>
    public MeshBuilder Lathe(Vector3 baseCenter, IReadOnlyList<Vector2> profile, Color color, int segments = 10, float startDegrees = 0f)
    {
        segments = Math.Max(3, segments);
        if (profile.Count < 2) return this;
        var segNormals = new Vector2[profile.Count - 1];
        for (var k = 0; k < segNormals.Length; k++)
        {
            var t = profile[k + 1] - profile[k];
            // Turning the tangent clockwise gives the outward side only for a profile that runs
            // from bottom to top: a rising wall (0, 1) yields (1, 0), and a bottom disc running
            // outward (1, 0) yields (0, -1). A reversed profile would face the whole shape inward.
            var n = new Vector2(t.Y, -t.X);
            segNormals[k] = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.Zero;
        }
        Begin();
        var start = startDegrees * MathF.PI / 180f;
        for (var k = 0; k < segNormals.Length; k++)
        {
            var nk = segNormals[k];
            // Repeated profile points have no direction; they add no band, and their zero normal
            // also stops the neighbours from blending across them.
            if (nk == Vector2.Zero) continue;
            var n0 = BlendNormal(nk, k > 0 ? segNormals[k - 1] : Vector2.Zero);
            var n1 = BlendNormal(nk, k + 1 < segNormals.Length ? segNormals[k + 1] : Vector2.Zero);
            // Each profile segment gets two rings of its own rather than sharing them with its
            // neighbour, because a sharp corner needs a different normal on either side. The lower
            // ring starts at baseIndex and the upper one at baseIndex + segments.
            var baseIndex = tmpPos.Count;
            for (var ring = 0; ring < 2; ring++)
            {
                var p = profile[k + ring];
                var n = ring == 0 ? n0 : n1;
                for (var j = 0; j < segments; j++)
                {
                    var a = start + 2 * MathF.PI * j / segments;
                    var (s, c) = MathF.SinCos(a);
                    tmpPos.Add(baseCenter + new Vector3(p.X * c, p.Y, p.X * s));
                    tmpNrm.Add(new Vector3(n.X * c, n.Y, n.X * s));
                }
            }
            for (var j = 0; j < segments; j++)
            {
                var j1 = (j + 1) % segments;
                Quad(baseIndex + j, baseIndex + segments + j, baseIndex + segments + j1, baseIndex + j1);
            }
        }
        Commit(color, Smooth);
        return this;
    }

    /// <summary>
    /// A flat outline in the XY plane (any simple polygon, either winding) extruded along Z, centred on z = 0:
    /// sign icons, blades, arrows.
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float depth, Color color)
    {
        var pts = Dedupe(outline);
        if (pts.Count < 3) return this;
        // Both EarClip and the wall normals below count on counter-clockwise order, so a clockwise
        // outline is turned round first.
        if (SignedArea(pts) < 0) pts.Reverse();
        var caps = EarClip(pts);
        var hz = depth * 0.5f;
        Begin();
        for (var side = -1; side <= 1; side += 2)
        {
            var b = tmpPos.Count;
            foreach (var p in pts)
            {
                tmpPos.Add(new Vector3(p.X, p.Y, side * hz));
                tmpNrm.Add(new Vector3(0, 0, side));
            }
            // Both caps use the same triangles; their opposite normals make Commit reverse the
            // winding on one of them.
            for (var i = 0; i < caps.Count; i++) tmpTri.Add(b + caps[i]);
        }
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var c = pts[(i + 1) % pts.Count];
            var e = c - a;
            if (e.LengthSquared() < 1e-12f) continue;
            // With the outline counter-clockwise, the right-hand side of an edge is outside: a
            // bottom edge (1, 0) gives (0, -1).
            var n2 = Vector2.Normalize(new Vector2(e.Y, -e.X));
            var n = new Vector3(n2, 0);
            var b = tmpPos.Count;
            tmpPos.Add(new Vector3(a, -hz)); tmpPos.Add(new Vector3(c, -hz));
            tmpPos.Add(new Vector3(c, hz)); tmpPos.Add(new Vector3(a, hz));
            for (var k = 0; k < 4; k++) tmpNrm.Add(n);
            Quad(b, b + 1, b + 2, b + 3);
        }
        // Shading stays flat whatever Smooth says, so the rims and the corners between walls keep
        // crisp edges.
        Commit(color, false);
        return this;
    }

    /// <summary>Copies a finished mesh in, through <paramref name="transform"/> and the current transform; a tint multiplies its colours.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var m = transform * current;
        var nm = NormalMatrix(m);
        // A negative determinant means the combined transform mirrors, which would turn the
        // triangles inside out, so their last two indices are swapped below. Winding is otherwise
        // taken from the source mesh as it is.
        var flip = m.GetDeterminant() < 0;
        var b = positions.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            positions.Add(Vector3.Transform(new Vector3(mesh.Positions[i * 3], mesh.Positions[i * 3 + 1], mesh.Positions[i * 3 + 2]), m));
            var n = Vector3.TransformNormal(new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]), nm);
            normals.Add(SafeNormalize(n));
            // A mesh without colours, or with too few bytes for this vertex, counts as white, so a
            // tint then shows unchanged.
            var col = mesh.Colors is { } cs && cs.Length >= (i + 1) * 4
                ? new Color(cs[i * 4] / 255f, cs[i * 4 + 1] / 255f, cs[i * 4 + 2] / 255f, cs[i * 4 + 3] / 255f)
                : Color.White;
            AddColor(tint is { } t ? col * t : col);
        }
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            indices.Add(b + mesh.Indices[i]);
            indices.Add(b + (flip ? mesh.Indices[i + 2] : mesh.Indices[i + 1]));
            indices.Add(b + (flip ? mesh.Indices[i + 1] : mesh.Indices[i + 2]));
        }
        return this;
    }

    /// <summary>Builds the mesh; more vertices than 16-bit indices can reach is a modelling mistake and throws.</summary>
    public Mesh Build()
    {
        // This check must come before the cast to ushort, which would silently wrap larger indices
        // onto wrong vertices. At the limit the highest index is 65534.
        if (positions.Count > MaxVertices)
            throw new InvalidOperationException($"Mesh '{Name}' has {positions.Count} vertices; at most {MaxVertices} fit 16-bit indices.");
        var pos = new float[positions.Count * 3];
        var nrm = new float[positions.Count * 3];
        for (var i = 0; i < positions.Count; i++)
        {
            pos[i * 3] = positions[i].X; pos[i * 3 + 1] = positions[i].Y; pos[i * 3 + 2] = positions[i].Z;
            nrm[i * 3] = normals[i].X; nrm[i * 3 + 1] = normals[i].Y; nrm[i * 3 + 2] = normals[i].Z;
        }
        var idx = new ushort[indices.Count];
        for (var i = 0; i < idx.Length; i++) idx[i] = (ushort)indices[i];
        // The arrays are copies and the builder is not cleared, so shapes added later do not reach
        // this mesh, and another Build would contain both old and new ones.
        return new Mesh { Name = Name, Positions = pos, Normals = nrm, Colors = [.. colors], Indices = idx };
    }

    // ---- internals ----

    private static readonly Vector3[] AxisDirections =
        [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// All 26 combinations of -1, 0 and 1 except the centre: 6 for faces, 12 for edges and 8 for
    /// corners.
    /// </summary>
    private static readonly Vector3[] BevelDirections = MakeBevelDirections();

    private static Vector3[] MakeBevelDirections()
    {
        var list = new List<Vector3>();
        for (var x = -1; x <= 1; x++)
            for (var y = -1; y <= 1; y++)
                for (var z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) list.Add(Vector3.Normalize(new Vector3(x, y, z)));
        return [.. list];
    }

    /// <summary>A convex solid from its points and the known normals of its faces.</summary>
    private MeshBuilder Hull(List<Vector3> pts, Vector3 center, Vector3[] directions, Color color)
    {
        var faces = new List<Vector3[]>();
        foreach (var d in directions)
        {
            var max = float.MinValue;
            // The points that reach farthest along a direction form the face there. Repeated
            // points are left out, and a direction that meets only an edge or a corner gives fewer
            // than three points and no face.
            foreach (var p in pts) max = MathF.Max(max, Vector3.Dot(p - center, d));
            var face = new List<Vector3>();
            foreach (var p in pts)
                if (Vector3.Dot(p - center, d) >= max - 1e-5f && !face.Exists(q => Vector3.DistanceSquared(q, p) < 1e-12f))
                    face.Add(p);
            if (face.Count < 3) continue;
            var c = Vector3.Zero;
            foreach (var p in face) c += p;
            c /= face.Count;
            // u and v span the plane of the face. The helper axis changes when d is nearly
            // vertical, because the cross product of parallel vectors is zero and could not be
            // normalised.
            var u = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var v = Vector3.Cross(d, u);
            // Sorting by angle round the face centre puts the points in outline order; unsorted,
            // the fan in ConvexFaces could cross itself.
            face.Sort((a, b) => MathF.Atan2(Vector3.Dot(a - c, v), Vector3.Dot(a - c, u))
                .CompareTo(MathF.Atan2(Vector3.Dot(b - c, v), Vector3.Dot(b - c, u))));
            faces.Add([.. face]);
        }
        ConvexFaces(faces, color);
        return this;
    }

    private void ConvexFaces(List<Vector3[]> faces, Color color)
    {
        var centroid = Vector3.Zero;
        var count = 0;
        foreach (var f in faces) foreach (var p in f) { centroid += p; count++; }
        centroid /= Math.Max(1, count);
        Begin();
        foreach (var f in faces)
        {
            var fc = Vector3.Zero;
            foreach (var p in f) fc += p;
            fc /= f.Length;
            // In a convex solid the way from the centre to a face's middle always points outward,
            // which is enough for Commit to choose the winding. A hollow or bent shape would break
            // this.
            var hint = fc - centroid;
            var b = tmpPos.Count;
            foreach (var p in f) { tmpPos.Add(p); tmpNrm.Add(hint); }
            // The fan from the first corner gives n - 2 triangles: a quad 0, 1, 2, 3 becomes 0, 1,
            // 2 and 0, 2, 3.
            for (var i = 1; i + 1 < f.Length; i++) { tmpTri.Add(b); tmpTri.Add(b + i); tmpTri.Add(b + i + 1); }
        }
        Commit(color, false);
    }

    private void Begin()
    {
        tmpPos.Clear();
        tmpNrm.Clear();
        tmpTri.Clear();
    }

    /// <summary>
    /// Corners go round the outline in either direction, and the cut runs from a to c. When two
    /// corners coincide on the axis, one of the halves has no area and is dropped later.
    /// </summary>
    private void Quad(int a, int b, int c, int d)
    {
        tmpTri.Add(a); tmpTri.Add(b); tmpTri.Add(c);
        tmpTri.Add(a); tmpTri.Add(c); tmpTri.Add(d);
    }

    /// <summary>
    /// Moves the scratch primitive into the mesh through the current transform. Each triangle is wound so that its
    /// face agrees with the primitive's outward normals; triangles with no area are dropped.
    /// </summary>
    private void Commit(Color color, bool smooth)
    {
        var nm = NormalMatrix(current);
        var world = new Vector3[tmpPos.Count];
        var wn = new Vector3[tmpPos.Count];
        for (var i = 0; i < world.Length; i++)
        {
            world[i] = Vector3.Transform(tmpPos[i], current);
            wn[i] = SafeNormalize(Vector3.TransformNormal(tmpNrm[i], nm));
        }
        // Smooth shading adds every scratch vertex once and offsets the indices by this base. An
        // icosphere of 80 triangles then takes 42 vertices instead of 240.
        var shared = smooth ? positions.Count : -1;
        if (smooth)
        {
            for (var i = 0; i < world.Length; i++) { positions.Add(world[i]); normals.Add(wn[i]); AddColor(color); }
        }
        for (var t = 0; t + 2 < tmpTri.Count; t += 3)
        {
            int a = tmpTri[t], b = tmpTri[t + 1], c = tmpTri[t + 2];
            var face = Vector3.Cross(world[b] - world[a], world[c] - world[a]);
            var len = face.Length();
            // The cross product's length is twice the area. Dividing by a zero, infinite or
            // undefined length would put unusable normals into the mesh.
            if (len < 1e-10f || !float.IsFinite(len)) continue;
            face /= len;
            // The test runs on transformed points and normals, so a mirroring transform is put
            // right here too. Swapping two corners reverses the triangle, and its normal must be
            // negated along with it.
            if (Vector3.Dot(face, wn[a] + wn[b] + wn[c]) < 0) { (b, c) = (c, b); face = -face; }
            if (smooth)
            {
                indices.Add(shared + a); indices.Add(shared + b); indices.Add(shared + c);
                continue;
            }
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                indices.Add(positions.Count);
                positions.Add(world[v]);
                normals.Add(face);
                AddColor(color);
            }
        }
    }

    private void AddColor(Color c)
    {
        colors.Add(ToByte(c.R)); colors.Add(ToByte(c.G)); colors.Add(ToByte(c.B)); colors.Add(ToByte(c.A));
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped after rounding, so 1.2 gives 306 and is stored as 255
    /// instead of wrapping to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The limit of 0.75 is the cosine of about 41 degrees. A sphere of 7 rings bends about 26
    /// degrees per band and blends; one of 4 rings bends 45 degrees and keeps its bands distinct.
    /// </summary>
    private static Vector2 BlendNormal(Vector2 own, Vector2 neighbour)
    {
        // Gentle bends (a sphere's rings) share a normal; sharp ones (a cylinder's rim) keep a crisp edge.
        if (neighbour == Vector2.Zero || Vector2.Dot(own, neighbour) < 0.75f) return own;
        return Vector2.Normalize(own + neighbour);
    }

    /// <summary>
    /// The inverse transpose keeps normals at right angles to surfaces under uneven scaling: a
    /// scale of (2, 1, 1) takes (1, 1, 0) to (0.5, 1, 0). A transform flattened to zero on some
    /// axis has no inverse and is used as it is.
    /// </summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return m;
        return Matrix4x4.Transpose(inv);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.Length();
        // A vector without a usable length becomes +Y, so that no division by zero reaches the
        // mesh.
        return l > 1e-8f && float.IsFinite(l) ? v / l : Vector3.UnitY;
    }

    /// <summary>A rotation that takes +Y onto <paramref name="dir"/>.</summary>
    public static Matrix4x4 AlignY(Vector3 dir)
    {
        var d = SafeNormalize(dir);
        var dot = Vector3.Dot(Vector3.UnitY, d);
        // Near +Y or -Y the cross product below fades to zero and gives no axis. Directions within
        // about a quarter of a degree are therefore snapped to no turn, or to a half turn about X.
        if (dot > 0.99999f) return Matrix4x4.Identity;
        if (dot < -0.99999f) return Matrix4x4.CreateRotationX(MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A stable pseudo-random value in [0, 1) for a seed and an index.</summary>
    public static float Hash(int seed, int index)
    {
        // The products are expected to overflow and wrap, which is C#'s default; in a checked
        // context they would throw.
        var h = (uint)(seed * 374761393 + index * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // The low 24 bits fit a float exactly, so the result never rounds up to 1. Seed 0 with
        // index 0 gives exactly 0.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static (List<Vector3> Verts, List<int> Tris) Icosahedron(int subdivisions)
    {
        // The golden ratio places the twelve corners of a regular icosahedron, which are then
        // scaled to unit length.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (var s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // Two triangles share each edge but walk it in opposite directions. Ordering the
                // pair lets both find the same midpoint, where separate copies would be jittered
                // apart.
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out var m)) return m;
                verts.Add(Vector3.Normalize(verts[a] + verts[b]));
                mid[key] = verts.Count - 1;
                return verts.Count - 1;
            }
            var next = new List<int>(tris.Count * 4);
            for (var i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one replace each triangle. New vertices
                // are only appended, so earlier indices stay valid.
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            tris = next;
        }
        return (verts, tris);
    }

    /// <summary>
    /// Drops consecutive repeats and also a last point that returns to the first, so a square given
    /// with five points keeps four.
    /// </summary>
    private static List<Vector2> Dedupe(IReadOnlyList<Vector2> outline)
    {
        var pts = new List<Vector2>();
        foreach (var p in outline)
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    /// <summary>
    /// The shoelace sum is positive for counter-clockwise outlines: a unit square gives 1, and -1
    /// when listed the other way.
    /// </summary>
    private static float SignedArea(List<Vector2> pts)
    {
        var a = 0f;
        for (var i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Triangulates a counter-clockwise simple polygon by clipping ears.</summary>
    private static List<int> EarClip(List<Vector2> pts)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, pts.Count).ToList();
        var guard = 0;
        while (idx.Count > 3 && guard++ < pts.Count * pts.Count)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                // Only a corner that turns left can be an ear; hollow and straight corners are
                // passed over.
                if (Cross(b - a, c - b) <= 1e-9f) continue;
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.AddRange([ia, ib, ic]);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // Without an ear, as can happen when an outline crosses itself, the loop gives up and
            // the remaining points are covered by a plain fan.
            if (!clipped) break;
        }
        // Each ear removes one point, so the last three form the final triangle; a pentagon gives
        // two ears and this one, three in all.
        if (idx.Count == 3) result.AddRange([idx[0], idx[1], idx[2]]);
        else if (idx.Count > 3)
            for (var i = 1; i + 1 < idx.Count; i++) result.AddRange([idx[0], idx[i], idx[i + 1]]);
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The corners must be counter-clockwise. A point on the border counts as inside, so an ear
    /// that touches another outline point is refused.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
