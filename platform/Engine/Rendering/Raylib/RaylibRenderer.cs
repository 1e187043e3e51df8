using System.Numerics;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using Image = DigSite.Engine.UI.Image;

namespace DigSite.Engine.Rendering.Raylib;

/// <summary>Draws the world and the UI through raylib. It owns every GPU handle it creates and frees them on dispose.</summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private sealed class GpuMesh { public RlMesh Mesh; }
    private sealed class GpuTarget { public RenderTexture2D Target; }
    private sealed class GpuTexture { public Texture2D Texture; public int Version; }

    private readonly GameRuntime runtime;
    private readonly List<GpuMesh> meshes = [];
    private readonly List<GpuTarget> targets = [];
    private readonly List<GpuTexture> textures = [];
    private readonly List<Drawn> drawList = [];
    private readonly List<Drawn> transparent = [];
    private readonly List<Camera> cameras = [];
    private readonly List<ParticleSystem> particles = [];
    private readonly List<BlobShadow> blobs = [];
    private readonly HashSet<Transform> stages = [];
    private readonly RaylibFonts fonts;
    private readonly SystemGl? gl;
    private readonly string? glProblem;
    private Shader litShader, terrainShader, skyShader, depthShader;
    private RlMaterial litMaterial, terrainMaterial, depthMaterial;
    private Texture2D white;
    private Texture2D noise;
    private Texture2D groundDetail;
    private RenderTexture2D worldTarget;
    private ShadowMap? shadowMap;
    private bool shadowMapRefused;
    private int shadowAge;
    private (RenderQuality Quality, bool Shadows)? compiledFor;
    private readonly Mesh blobMesh = BuildBlobMesh();
    private readonly Dictionary<string, int> litLocs = [], terrainLocs = [], skyLocs = [];

    private readonly record struct Drawn(MeshRenderer Renderer, float Key);

    // Added to the sort key of what is drawn behind the rest: beyond any squared distance in the world.
    private const float Behind = 1e12f;

    private sealed class NearToFar : IComparer<Drawn>
    {
        public static readonly NearToFar Instance = new();
        public int Compare(Drawn x, Drawn y) => x.Key.CompareTo(y.Key);
    }

    private sealed class FarToNear : IComparer<Drawn>
    {
        public static readonly FarToNear Instance = new();
        public int Compare(Drawn x, Drawn y) => y.Key.CompareTo(x.Key);
    }

    public RaylibRenderer(GameRuntime runtime, string fontFolder)
    {
        this.runtime = runtime;
        fonts = new RaylibFonts(fontFolder, runtime.Log);
        runtime.Ui.TextMetrics = fonts;
        gl = SystemGl.TryLoad(out glProblem);
        skyShader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        depthShader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        litMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        terrainMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        var img = Raylib_cs.Raylib.GenImageColor(2, 2, RlColor.White);
        white = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        noise = LoadTiling(NoiseTexture.Build(256), 256);
        groundDetail = LoadTiling(GroundTexture.Build(256), 256);
        terrainMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = groundDetail;
    }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int TerrainTriangles { get; private set; }

    /// <summary>A tiling RGBA8 texture with mipmaps, filtered: the terrain's detail and the noise of the clouds.</summary>
    private static Texture2D LoadTiling(byte[] pixels, int size)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        // Mipmapped, the nearest level: calm in the distance at half the fetch cost of blending two levels.
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    // A disc whose vertex alpha falls from the middle to the rim: the blob shadow, drawn unlit in black.
    private static Mesh BuildBlobMesh()
    {
        const int sides = 20;
        var positions = new float[(sides + 1) * 3];
        var normals = new float[(sides + 1) * 3];
        var colors = new byte[(sides + 1) * 4];
        var indices = new ushort[sides * 3];
        for (var i = 0; i <= sides; i++)
        {
            normals[i * 3 + 1] = 1;
            colors[i * 4 + 3] = i == 0 ? (byte)255 : (byte)0;
            if (i == 0) continue;
            var a = (i - 1) * MathF.Tau / sides;
            positions[i * 3] = MathF.Cos(a);
            positions[i * 3 + 2] = -MathF.Sin(a);
        }
        for (var i = 0; i < sides; i++)
        {
            indices[i * 3] = 0;
            indices[i * 3 + 1] = (ushort)(i + 1);
            indices[i * 3 + 2] = (ushort)(i + 1 == sides ? 1 : i + 2);
        }
        return new Mesh { Positions = positions, Normals = normals, Colors = colors, Indices = indices, Name = "blob shadow" };
    }

    private static void FixLocations(Shader s)
    {
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(s, "matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(s, "matNormal");
    }

    private static int Loc(Shader s, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out var l)) cache[name] = l = Raylib_cs.Raylib.GetShaderLocation(s, name);
        return l;
    }

    private static void Set(Shader s, Dictionary<string, int> cache, string name, Vector3 v) =>
        Raylib_cs.Raylib.SetShaderValue(s, Loc(s, cache, name), v, ShaderUniformDataType.Vec3);
    private static void Set(Shader s, Dictionary<string, int> cache, string name, Vector4 v) =>
        Raylib_cs.Raylib.SetShaderValue(s, Loc(s, cache, name), v, ShaderUniformDataType.Vec4);
    private static void Set(Shader s, Dictionary<string, int> cache, string name, Vector2 v) =>
        Raylib_cs.Raylib.SetShaderValue(s, Loc(s, cache, name), v, ShaderUniformDataType.Vec2);
    private static void Set(Shader s, Dictionary<string, int> cache, string name, float v) =>
        Raylib_cs.Raylib.SetShaderValue(s, Loc(s, cache, name), v, ShaderUniformDataType.Float);
    private static void Set(Shader s, Dictionary<string, int> cache, string name, Matrix4x4 m) =>
        Raylib_cs.Raylib.SetShaderValueMatrix(s, Loc(s, cache, name), m);

    private static Vector3 V(Color c) => new(c.R, c.G, c.B);
    internal static RlColor C(Color c) => new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>The levers in force: the quality's, less the shadow map when this context cannot make one.</summary>
    private RenderLevers Levers()
    {
        var levers = RenderLevers.For(runtime.RenderSettings.Quality);
        if (levers.ShadowMapSize > 0 && shadowMap?.Size != levers.ShadowMapSize && !shadowMapRefused)
        {
            shadowMap?.Dispose();
            shadowMap = ShadowMap.TryCreate(levers.ShadowMapSize, gl, out var problem);
            if (shadowMap is null)
            {
                shadowMapRefused = true;
                runtime.Log.Warning($"No sun shadow map ({glProblem ?? problem}); drawing soft contact shadows under things instead.");
            }
        }
        if (levers.ShadowMapSize == 0 || shadowMap is null) levers = levers with { ShadowMapSize = 0 };
        return levers;
    }

    // The lit and terrain programs are built for the quality and shadow lever in force, and again when they change.
    private void Compile(RenderLevers levers)
    {
        var quality = runtime.RenderSettings.Quality;
        var shadows = levers.ShadowMapSize > 0;
        if (compiledFor == (quality, shadows)) return;
        if (compiledFor is not null)
        {
            Raylib_cs.Raylib.UnloadShader(litShader);
            Raylib_cs.Raylib.UnloadShader(terrainShader);
        }
        var q = levers.BlendedGroundDetail ? 2 : (int)quality;
        litShader = Load(Shaders.LitVertex(shadows), Shaders.LitFragment(shadows), "model");
        terrainShader = Load(Shaders.TerrainVertex(q, shadows), Shaders.TerrainFragment(q, shadows), "ground");
        FixLocations(litShader);
        FixLocations(terrainShader);
        litLocs.Clear();
        terrainLocs.Clear();
        groundSet = null;
        litMaterial.Shader = litShader;
        terrainMaterial.Shader = terrainShader;
        var map = shadows ? shadowMap!.Texture : default;
        litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = map;
        terrainMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = map;
        compiledFor = (quality, shadows);
    }

    // A program that does not build here is logged once and raylib's plain one stands in: a flat picture, not a crash.
    private Shader Load(string vertex, string fragment, string what)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Raylib_cs.Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        runtime.Log.Error($"The {what} shader did not build on this graphics context; drawing it plainly.");
        return Raylib_cs.Raylib.LoadShaderFromMemory((string?)null!, (string?)null!);
    }

    /// <summary>Draws one frame: off-screen cameras first, then the main camera's world, then the UI.</summary>
    public void DrawFrame()
    {
        DrawCalls = 0;
        Triangles = 0;
        TerrainTriangles = 0;
        Collect();
        var levers = Levers();
        Compile(levers);
        foreach (var cam in cameras)
            if (cam.TargetTexture is { } tex) DrawToTexture(cam, tex);

        var sw = runtime.ScreenWidth;
        var sh = runtime.ScreenHeight;
        var main = Camera.Main(runtime);
        var shadows = main is not null && levers.ShadowMapSize > 0;
        if (shadows) DrawShadowMap(main!, levers.ShadowRefreshFrames);
        if (main is not null && levers.WorldScale < 0.999f)
        {
            // The world at a lower resolution, stretched over the screen; the interface stays sharp on top.
            int tw = Math.Max(1, (int)(sw * levers.WorldScale)), th = Math.Max(1, (int)(sh * levers.WorldScale));
            if (worldTarget.Id == 0 || worldTarget.Texture.Width != tw || worldTarget.Texture.Height != th)
            {
                if (worldTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(worldTarget);
                worldTarget = Raylib_cs.Raylib.LoadRenderTexture(tw, th);
                Raylib_cs.Raylib.SetTextureFilter(worldTarget.Texture, TextureFilter.Bilinear);
            }
            Raylib_cs.Raylib.BeginTextureMode(worldTarget);
            Raylib_cs.Raylib.ClearBackground(C(runtime.RenderSettings.FogColor));
            DrawWorld(main, tw, th, true, shadows);
            Raylib_cs.Raylib.EndTextureMode();
            Raylib_cs.Raylib.BeginDrawing();
            Rlgl.DisableColorBlend();
            Raylib_cs.Raylib.DrawTexturePro(worldTarget.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(C(runtime.RenderSettings.FogColor));
            if (main is not null) DrawWorld(main, sw, sh, true, shadows);
        }
        DrawUi();
        Raylib_cs.Raylib.EndDrawing();
    }

    // One pass over the scene for the cameras, particle systems and blob shadows of this frame.
    private void Collect()
    {
        cameras.Clear();
        particles.Clear();
        blobs.Clear();
        stages.Clear();
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive || !go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case Camera cam when cam.IsAlive:
                        cameras.Add(cam);
                        if (cam.TargetTexture is not null && cam.Transform.Parent is { } stage) stages.Add(stage);
                        break;
                    case ParticleSystem ps when ps.IsAlive:
                        particles.Add(ps);
                        break;
                    case BlobShadow blob when blob.IsAlive && blob.Enabled:
                        blobs.Add(blob);
                        break;
                }
            }
        }
    }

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

    // The sun's view of everything solid around the player, depth only, into the shadow map.
    private void DrawShadowMap(Camera main, int refreshFrames)
    {
        var map = shadowMap!;
        var pos = main.Transform.Position;
        var forward = Vector3.Transform(-Vector3.UnitZ, main.Transform.Rotation);
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
        // A little ahead of the player, where they look; turning on the spot mostly keeps the same cell.
        var moved = map.Place(pos + flat * (ShadowMap.Step * 0.5f), runtime.RenderSettings.SunDirection);
        if (!moved && ++shadowAge < refreshFrames) return;
        shadowAge = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Framebuffer);
        Rlgl.Viewport(0, 0, map.Size, map.Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(map.Projection);
        Rlgl.SetMatrixModelView(map.View);
        var centre = map.Centre;
        var reach = ShadowMap.Reach * 1.3f;
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive || !go.ActiveInHierarchy || UnderTextureCamera(go)) continue;
            var comps = go.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                // What is drawn behind the rest (the far landscape under the near chunks) casts nothing of its own.
                if (comps[c] is not MeshRenderer mr || !mr.Enabled || mr.DrawBehind || mr.Mesh is null || mr.Mesh.VertexCount == 0 || mr.Material.Transparent) continue;
                if (!ShadowCasters.Casts(mr, main)) continue;
                var (bc, br) = BoundsOf(mr.Mesh, go.Transform.LocalToWorld);
                // A caster wider than the map (the far landscape) would cost more vertices than its shadows give.
                if (br > ShadowMap.Reach * 2) continue;
                var dx = bc.X - centre.X;
                var dz = bc.Z - centre.Z;
                if (MathF.Abs(dx) > reach + br || MathF.Abs(dz) > reach + br) continue;
                var gpu = Upload(mr.Mesh);
                Raylib_cs.Raylib.DrawMesh(gpu.Mesh, depthMaterial, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
                DrawCalls++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        // Back to the screen's own matrices: the 3D pass keeps and gives back whatever projection it found, and the
        // interface drawn after it would otherwise go through the sun's.
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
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
        Set(terrainShader, terrainLocs, "layerTops", new Vector4(table.TopOf(Terrain.GroundLayer.Soil), table.TopOf(Terrain.GroundLayer.Clay), table.TopOf(Terrain.GroundLayer.Gravel), table.TopOf(Terrain.GroundLayer.Stone)));
        Set(terrainShader, terrainLocs, "layerDeep", new Vector4(table.TopOf(Terrain.GroundLayer.Crystal), table.TurfCut, table.BedrockShowsBelow, 0f));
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
        SetLighting(terrainShader, terrainLocs, rs, pos, only is null, shadows);
        SetGround(rs.Ground);
        // The headlamp rides a little above and right of the eye, so the walls it lights keep their relief.
        var lamp = only is null ? rs.Headlamp : 0f;
        SetLamp(litShader, litLocs, pos + up * 0.12f + right * 0.1f, forward, lamp);
        SetLamp(terrainShader, terrainLocs, pos + up * 0.12f + right * 0.1f, forward, lamp);
        Set(litShader, litLocs, "time", (float)runtime.Clock.UnscaledTime);

        var frustum = new Frustum(pos, forward, up, right, tanY, aspect, cam.FarClip);
        drawList.Clear();
        transparent.Clear();
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive || !go.ActiveInHierarchy) continue;
            if (only is not null && !IsUnder(go, only)) continue;
            if (only is null && UnderTextureCamera(go)) continue;
            var comps = go.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not MeshRenderer mr || !mr.Enabled || mr.Mesh is null || mr.Mesh.VertexCount == 0) continue;
                var (center, radius) = BoundsOf(mr.Mesh, go.Transform.LocalToWorld);
                if (!frustum.Visible(center, radius)) continue;
                if (mr.Material.Transparent) transparent.Add(new Drawn(mr, Vector3.DistanceSquared(center, pos)));
                else drawList.Add(new Drawn(mr, (mr.DrawBehind ? Behind : 0f) + Vector3.DistanceSquared(center, pos) - radius * radius * 0.25f));
            }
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
        var mat = terrain ? terrainMaterial : litMaterial;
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

    private GpuMesh Upload(Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh g && mesh.GpuVersion == mesh.Version) return g;
        if (mesh.Gpu is GpuMesh old)
        {
            Raylib_cs.Raylib.UnloadMesh(old.Mesh);
            meshes.Remove(old);
        }
        var rm = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocIndices();
        mesh.Positions.AsSpan().CopyTo(rm.VerticesAs<float>());
        mesh.Normals.AsSpan().CopyTo(rm.NormalsAs<float>());
        mesh.Indices.AsSpan().CopyTo(rm.IndicesAs<ushort>());
        if (mesh.Colors is { } colors)
        {
            rm.AllocColors();
            colors.AsSpan().CopyTo(rm.ColorsAs<byte>());
        }
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        var gm = new GpuMesh { Mesh = rm };
        meshes.Add(gm);
        mesh.Gpu = gm;
        mesh.GpuVersion = mesh.Version;
        mesh.BoundsCache = null;
        return gm;
    }

    /// <summary>Frees the GPU copy of a mesh that is going away (a replaced terrain chunk).</summary>
    public void Release(Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh g)
        {
            Raylib_cs.Raylib.UnloadMesh(g.Mesh);
            meshes.Remove(g);
            mesh.Gpu = null;
        }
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

    private void DrawUi()
    {
        runtime.Ui.Layout();
        foreach (var cmd in runtime.Ui.Commands)
        {
            var r = cmd.Rect;
            var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (cmd.Source)
            {
                case Image img:
                    DrawImage(img, rec, cmd.Color, cmd.Scale);
                    break;
                case Text txt when txt.Value.Length > 0:
                    fonts.Draw(txt, r, cmd.Color, cmd.Scale);
                    break;
            }
        }
    }

    private void DrawImage(Image img, Rectangle rec, Color color, float scale)
    {
        if (color.A <= 0.003f || rec.Width <= 0 || rec.Height <= 0) return;
        var col = C(color);
        var fill = img.FillEnabled ? img.FillAmount : 1f;
        if (fill <= 0f) return;
        var clip = rec;
        var radial = img.FillEnabled && img.FillMethod == FillMethod.Radial360;
        if (img.FillEnabled && !radial && fill < 1f)
        {
            if (img.FillMethod == FillMethod.Horizontal) clip.Width *= fill;
            else { clip.Y += clip.Height * (1 - fill); clip.Height *= fill; }
            Raylib_cs.Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, Math.Max(1, (int)MathF.Ceiling(clip.Width)), Math.Max(1, (int)MathF.Ceiling(clip.Height)));
        }
        var center = new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2);
        switch (img.Shape)
        {
            case ImageShape.Circle when radial:
                Raylib_cs.Raylib.DrawCircleSector(center, MathF.Min(rec.Width, rec.Height) / 2, -90, -90 + 360 * fill, 48, col);
                break;
            case ImageShape.Circle:
                Raylib_cs.Raylib.DrawCircleV(center, MathF.Min(rec.Width, rec.Height) / 2, col);
                break;
            case ImageShape.Ring:
                var outer = MathF.Min(rec.Width, rec.Height) / 2;
                Raylib_cs.Raylib.DrawRing(center, MathF.Max(0, outer - img.CornerRadius * scale), outer, -90, -90 + 360 * fill, 48, col);
                break;
            case ImageShape.RoundedRectangle:
                var rr = Math.Clamp(img.CornerRadius * scale * 2 / MathF.Max(1, MathF.Min(rec.Width, rec.Height)), 0f, 1f);
                Raylib_cs.Raylib.DrawRectangleRounded(rec, rr, 8, col);
                if (img.Outline is { } oc) Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(rec, rr, 8, img.OutlineWidth * scale, C(oc * new Color(1, 1, 1, color.A)));
                break;
            case ImageShape.Texture when img.Texture is { } tex:
                DrawTexture(tex, rec, col);
                break;
            case ImageShape.Rectangle when img.GradientBottom is { } gb:
                Raylib_cs.Raylib.DrawRectangleGradientV((int)rec.X, (int)rec.Y, (int)MathF.Ceiling(rec.Width), (int)MathF.Ceiling(rec.Height), col, C(gb * new Color(1, 1, 1, color.A)));
                break;
            default:
                Raylib_cs.Raylib.DrawRectangleRec(rec, col);
                if (img.Outline is { } o) Raylib_cs.Raylib.DrawRectangleLinesEx(rec, img.OutlineWidth * scale, C(o * new Color(1, 1, 1, color.A)));
                break;
        }
        if (img.FillEnabled && !radial && fill < 1f) Raylib_cs.Raylib.EndScissorMode();
    }

    private void DrawTexture(UiTexture tex, Rectangle rec, RlColor col)
    {
        if (tex.Gpu is GpuTarget gt)
        {
            // Render targets are stored upside down.
            Raylib_cs.Raylib.DrawTexturePro(gt.Target.Texture, new Rectangle(0, 0, tex.Width, -tex.Height), rec, Vector2.Zero, 0, col);
            return;
        }
        if (tex.Pixels is null) return;
        if (tex.Gpu is not GpuTexture g || g.Version != tex.Version)
        {
            if (tex.Gpu is GpuTexture stale) { Raylib_cs.Raylib.UnloadTexture(stale.Texture); textures.Remove(stale); }
            fixed (byte* p = tex.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g = new GpuTexture { Texture = Raylib_cs.Raylib.LoadTextureFromImage(image), Version = tex.Version };
            }
            Raylib_cs.Raylib.SetTextureFilter(g.Texture, TextureFilter.Bilinear);
            textures.Add(g);
            tex.Gpu = g;
        }
        Raylib_cs.Raylib.DrawTexturePro(g.Texture, new Rectangle(0, 0, tex.Width, tex.Height), rec, Vector2.Zero, 0, col);
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib_cs.Raylib.UnloadMesh(m.Mesh);
        foreach (var t in targets) Raylib_cs.Raylib.UnloadRenderTexture(t.Target);
        foreach (var t in textures) Raylib_cs.Raylib.UnloadTexture(t.Texture);
        meshes.Clear();
        targets.Clear();
        textures.Clear();
        foreach (var go in runtime.Objects)
            foreach (var c in go.Components)
                if (c is MeshRenderer { Mesh: { } mesh }) mesh.Gpu = null;
        blobMesh.Gpu = null;
        shadowMap?.Dispose();
        if (worldTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(worldTarget);
        Raylib_cs.Raylib.UnloadTexture(white);
        Raylib_cs.Raylib.UnloadTexture(noise);
        Raylib_cs.Raylib.UnloadTexture(groundDetail);
        if (compiledFor is not null)
        {
            Raylib_cs.Raylib.UnloadShader(litShader);
            Raylib_cs.Raylib.UnloadShader(terrainShader);
        }
        Raylib_cs.Raylib.UnloadShader(skyShader);
        Raylib_cs.Raylib.UnloadShader(depthShader);
        fonts.Dispose();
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
