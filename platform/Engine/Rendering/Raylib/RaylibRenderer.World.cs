using System.Numerics;
using DigSite.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace DigSite.Engine.Rendering.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    private void DrawToTexture(Camera cam, UiTexture tex)
    {
        if (tex.Gpu is not GpuTarget gt)
        {
            gt = new GpuTarget { Target = Raylib_cs.Raylib.LoadRenderTexture(tex.Width, tex.Height) };
            Raylib_cs.Raylib.SetTextureFilter(gt.Target.Texture, TextureFilter.Bilinear);
            targets.Add(gt);
            tex.Gpu = gt;
        }
        Raylib_cs.Raylib.BeginTextureMode(gt.Target);
        Raylib_cs.Raylib.ClearBackground(C(cam.ClearColor ?? Color.Clear));
        DrawWorld(cam, tex.Width, tex.Height, false, false, cam);
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void SetLighting(Shader s, Dictionary<string, int> locs, RenderSettings rs, Vector3 pos, bool fog, bool shadows)
    {
        Set(s, locs, "sunDir", rs.SunDirection);
        Set(s, locs, "sunColor", V(rs.SunColor));
        Set(s, locs, "ambient", V(rs.AmbientLight));
        Set(s, locs, "fogColor", V(rs.FogColor));
        Set(s, locs, "fogDensity", fog ? rs.FogDensity : 0f);
        Set(s, locs, "viewPos", pos);
        // A pass without the map (a showcase camera's) points every lookup off the map, where nothing is shadowed.
        if (compiledFor is { Shadows: true }) Set(s, locs, "shadowMatrix", shadows ? shadowMap!.ViewProjection : OffTheMap);
    }

    // The beam: full inside 20° of the view, gone past 40°, fading out by 36 m.
    private static readonly Vector3 LampShape = new(MathF.Cos(40f * MathF.PI / 180f), 1f / (MathF.Cos(20f * MathF.PI / 180f) - MathF.Cos(40f * MathF.PI / 180f)), 1f / (36f * 36f));
    private static readonly Vector3 LampColor = new(1.12f, 1.08f, 1f);

    private static void SetLamp(Shader s, Dictionary<string, int> locs, Vector3 at, Vector3 along, float strength)
    {
        Set(s, locs, "lampColor", LampColor * strength);
        if (strength <= 0f) return;
        Set(s, locs, "lampPos", at);
        Set(s, locs, "lampDir", along);
        Set(s, locs, "lampShape", LampShape);
    }

    private GroundLayerTable? groundSet;

    // The layer depths go to a freshly built program, and again whenever the terrain changes them (the looks are
    // written into the program itself).
    private void SetGround(GroundLayerTable table)
    {
        if (ReferenceEquals(groundSet, table)) return;
        groundSet = table;
        foreach (var g in (ReadOnlySpan<GroundProgram>)[turf, layered])
        {
            Set(g.Shader, g.Locs, "layerTops", new Vector4(table.TopOf(Terrain.GroundLayer.Soil), table.TopOf(Terrain.GroundLayer.Clay), table.TopOf(Terrain.GroundLayer.Gravel), table.TopOf(Terrain.GroundLayer.Stone)));
            Set(g.Shader, g.Locs, "layerDeep", new Vector4(table.TopOf(Terrain.GroundLayer.Crystal), table.TurfCut, table.BedrockShowsBelow, 0f));
        }
    }

    private static readonly Matrix4x4 OffTheMap = new(0, 0, 0, 10, 0, 0, 0, 10, 0, 0, 0, 10, 0, 0, 0, 1);

    private void DrawWorld(Camera cam, int width, int height, bool sky, bool shadows, Camera? only = null)
    {
        var pos = cam.Transform.Position + cam.ShakeOffset;
        var rot = cam.Transform.Rotation;
        var forward = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, rot));
        var up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rot));
        var right = Vector3.Cross(forward, up);
        var aspect = width / (float)Math.Max(1, height);
        var tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var rs = runtime.RenderSettings;

        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        var c3 = new Camera3D(pos, pos + forward, up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib_cs.Raylib.BeginMode3D(c3);
        SetLighting(litShader, litLocs, rs, pos, only is null, shadows);
        SetLighting(turf.Shader, turf.Locs, rs, pos, only is null, shadows);
        SetLighting(layered.Shader, layered.Locs, rs, pos, only is null, shadows);
        SetGround(rs.Ground);
        // The headlamp rides a little above and right of the eye, so the walls it lights keep their relief.
        var lamp = only is null ? rs.Headlamp : 0f;
        SetLamp(litShader, litLocs, pos + up * 0.12f + right * 0.1f, forward, lamp);
        SetLamp(turf.Shader, turf.Locs, pos + up * 0.12f + right * 0.1f, forward, lamp);
        SetLamp(layered.Shader, layered.Locs, pos + up * 0.12f + right * 0.1f, forward, lamp);
        Set(litShader, litLocs, "time", (float)runtime.Clock.UnscaledTime);

        var frustum = new Frustum(pos, forward, up, right, tanY, aspect, cam.FarClip);
        drawList.Clear();
        transparent.Clear();
        foreach (var mr in liveMeshes)
        {
            if (mr.Mesh is null || mr.Mesh.VertexCount == 0) continue;
            var go = mr.GameObject;
            if (only is not null && !IsUnder(go, only)) continue;
            if (only is null && UnderTextureCamera(go)) continue;
            // Held by a live renderer, seen or not: its copy is kept.
            if (mr.Mesh.Gpu is GpuMesh held) held.Seen = frameNumber;
            var (center, radius) = BoundsOf(mr.Mesh, go.Transform.LocalToWorld);
            if (!frustum.Visible(center, radius)) continue;
            // Wholly turned away (the underside of the dig site's floor, seen from above): every triangle
            // would be culled, after costing the main thread its vertices.
            if (mr.Material.Shader == ShaderKind.Terrain && !mr.Material.Transparent && mr.Mesh.Facing.Transformed(go.Transform.LocalToWorld).FacesAwayFrom(pos, center, radius)) continue;
            if (mr.Material.Transparent) transparent.Add(new Drawn(mr, Vector3.DistanceSquared(center, pos)));
            else drawList.Add(new Drawn(mr, (mr.DrawBehind ? Behind : 0f) + Vector3.DistanceSquared(center, pos) - radius * radius * 0.25f));
        }
        // Near to far: the depth test then spares the shading of what nearer ground already hides.
        drawList.Sort(NearToFar.Instance);
        foreach (var d in drawList) DrawMesh(d.Renderer);

        transparent.Sort(FarToNear.Instance);
        Rlgl.DisableDepthMask();
        if (only is null) DrawBlobShadows(cam, shadows);
        foreach (var d in transparent) DrawMesh(d.Renderer);
        Rlgl.EnableDepthMask();
        if (only is null) DrawParticles(c3);
        Raylib_cs.Raylib.EndMode3D();
        if (sky && rs.Skybox is { } sm) DrawSky(sm, right, up, forward, tanY, aspect, width, height);
    }

    private void DrawSky(SkyMaterial sm, Vector3 right, Vector3 up, Vector3 forward, float tanY, float aspect, int width, int height)
    {
        Raylib_cs.Raylib.BeginShaderMode(skyShader);
        Set(skyShader, skyLocs, "camRight", right);
        Set(skyShader, skyLocs, "camUp", up);
        Set(skyShader, skyLocs, "camForward", forward);
        Set(skyShader, skyLocs, "tanHalf", new Vector2(tanY * aspect, tanY));
        Set(skyShader, skyLocs, "zenith", V(sm.Zenith));
        Set(skyShader, skyLocs, "horizon", V(sm.Horizon));
        Set(skyShader, skyLocs, "ground", V(sm.Ground));
        Set(skyShader, skyLocs, "sunDir", sm.SunDirection);
        Set(skyShader, skyLocs, "sunColor", V(sm.SunColor) * sm.SunIntensity);
        Set(skyShader, skyLocs, "sunSize", sm.SunSize);
        Set(skyShader, skyLocs, "cloudiness", sm.Cloudiness);
        Set(skyShader, skyLocs, "cloudColor", V(sm.CloudColor));
        Set(skyShader, skyLocs, "time", (float)runtime.Clock.UnscaledTime);
        Set(skyShader, skyLocs, "screenSize", new Vector2(width, height));
        // Ending the 3D pass switched the depth test off; the sky needs it to stay behind the world.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.DrawTexturePro(noise, new Rectangle(0, 0, 2, 2), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    // Soft discs on the ground under things, when there is no shadow map to cast real shadows (and under
    // what casts none of its own).
    private void DrawBlobShadows(Camera main, bool shadowMapOn)
    {
        if (blobs.Count == 0) return;
        var gpu = Upload(blobMesh);
        Set(litShader, litLocs, "emission", Vector3.Zero);
        Set(litShader, litLocs, "gloss", 0f);
        Set(litShader, litLocs, "unlit", 1f);
        Set(litShader, litLocs, "glint", 0f);
        Set(litShader, litLocs, "highlight", Vector4.Zero);
        foreach (var b in blobs)
        {
            if (!b.OnGround || shadowMapOn && !b.WithShadowMap || !ShadowCasters.Casts(b, main)) continue;
            var n = b.GroundNormal;
            var axis = Vector3.Cross(Vector3.UnitY, n);
            var tilt = axis.LengthSquared() > 1e-6f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(n.Y, -1f, 1f))) : Quaternion.Identity;
            var world = Matrix4x4.CreateScale(b.Radius) * Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(b.GroundPoint + n * 0.02f);
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(b.Strength * b.Fade * 255f, 0, 255));
            Raylib_cs.Raylib.DrawMesh(gpu.Mesh, litMaterial, Matrix4x4.Transpose(world));
            DrawCalls++;
        }
    }

    // A showcase camera draws only the models on its own stage (its parent); the main camera leaves stages out.
    private static bool IsUnder(GameObject go, Camera cam)
    {
        var stage = cam.Transform.Parent;
        if (stage is null) return false;
        for (var t = go.Transform; t is not null; t = t.Parent) if (t == stage) return true;
        return false;
    }

    private bool UnderTextureCamera(GameObject go)
    {
        if (stages.Count == 0) return false;
        for (var t = go.Transform; t is not null; t = t.Parent) if (stages.Contains(t)) return true;
        return false;
    }

    private static (Vector3, float) BoundsOf(Mesh mesh, Matrix4x4 world)
    {
        if (mesh.BoundsCache is not { } b)
        {
            var (min, max) = mesh.Bounds();
            b = ((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);
            mesh.BoundsCache = b;
        }
        var c = Vector3.Transform(b.Item1, world);
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return (c, b.Item2 * scale);
    }

    private void DrawMesh(MeshRenderer mr)
    {
        var mesh = mr.Mesh!;
        var gpu = Upload(mesh);
        var m = mr.Material;
        var terrain = m.Shader == ShaderKind.Terrain;
        var mat = terrain ? (ShowsLayers(mr, gpu) ? layered : turf).Material : litMaterial;
        if (!terrain)
        {
            Set(litShader, litLocs, "emission", V(m.Emission) * m.Emission.A);
            Set(litShader, litLocs, "gloss", m.Gloss);
            Set(litShader, litLocs, "unlit", m.Shader == ShaderKind.Unlit ? 1f : 0f);
            Set(litShader, litLocs, "glint", m.Glint);
            var h = mr.Highlight ?? Color.Clear;
            Set(litShader, litLocs, "highlight", new Vector4(h.R, h.G, h.B, h.A));
        }
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = C(m.BaseColor);
        Raylib_cs.Raylib.DrawMesh(gpu.Mesh, mat, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
        if (terrain) TerrainTriangles += mesh.TriangleCount;
    }

    // Ground no dig has touched (every vertex at the original surface, nothing painted, far above the floor)
    // looks the same through the turf program as through the layered one, at a fraction of the cost.
    private bool ShowsLayers(MeshRenderer mr, GpuMesh gpu)
    {
        var mesh = mr.Mesh!;
        if (gpu.DeepestCode < 0) gpu.DeepestCode = DeepestCode(mesh.Colors);
        if (gpu.DeepestCode > UntouchedCode) return true;
        var (centre, radius) = BoundsOf(mesh, mr.Transform.LocalToWorld);
        return centre.Y - radius < runtime.RenderSettings.Ground.BedrockShowsBelow + 1f;
    }

    // The depth byte of the original surface itself (GroundVertex): anything deeper is dug.
    private static readonly int UntouchedCode = (int)(Terrain.GroundVertex.DepthCode(0f) + 0.5f);

    private static int DeepestCode(byte[]? colors)
    {
        if (colors is null) return 255;
        var deepest = 0;
        for (var i = 0; i < colors.Length; i += 4)
        {
            // A painted material other than turf stands for a layer under it.
            var code = colors[i + 2] > 1 ? 255 : colors[i];
            if (code > deepest) deepest = code;
        }
        return deepest;
    }

    private void DrawParticles(Camera3D cam)
    {
        foreach (var ps in particles)
        {
            if (ps.Suppressed || ps.Count == 0) continue;
            foreach (ref readonly var p in ps.Live)
            {
                var col = C(ps.ColorAt(p));
                if (ps.Streaks)
                    Raylib_cs.Raylib.DrawLine3D(p.Position, p.Position - p.Velocity * 0.03f, col);
                else
                    Raylib_cs.Raylib.DrawBillboard(cam, white, p.Position, p.Size, col);
            }
        }
    }

    private readonly struct Frustum(Vector3 pos, Vector3 forward, Vector3 up, Vector3 right, float tanY, float aspect, float far)
    {
        public bool Visible(Vector3 c, float r)
        {
            var d = c - pos;
            var z = Vector3.Dot(d, forward);
            if (z < -r || z > far + r) return false;
            var y = Vector3.Dot(d, up);
            var x = Vector3.Dot(d, right);
            var hy = MathF.Max(z, 0) * tanY;
            var hx = hy * aspect;
            // Side planes, conservatively widened by the sphere's radius along the plane normal.
            var ky = r * MathF.Sqrt(1 + tanY * tanY);
            var tx = tanY * aspect;
            var kx = r * MathF.Sqrt(1 + tx * tx);
            return MathF.Abs(y) <= hy + ky && MathF.Abs(x) <= hx + kx;
        }
    }
}
