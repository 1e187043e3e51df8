using System.Numerics;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace DigSite.Engine.Rendering.Raylib;

/// <summary>Draws the world and the UI through raylib. It owns every GPU handle it creates and frees them on dispose.</summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    private sealed class GpuMesh(Mesh owner)
    {
        public RlMesh Mesh;
        /// <summary>The mesh this is the copy of.</summary>
        public readonly Mesh Owner = owner;
        /// <summary>The last frame its mesh was drawn or held by a live renderer.</summary>
        public long Seen;
        /// <summary>For ground: the deepest depth byte of its vertices (a painted layer counts as deep), once looked at.</summary>
        public int DeepestCode = -1;
    }

    // One of the ground's programs, the material it draws with and its uniforms' locations.
    private sealed class GroundProgram
    {
        public Shader Shader;
        public RlMaterial Material;
        public readonly Dictionary<string, int> Locs = [];
    }
    private sealed class GpuTarget { public RenderTexture2D Target; }
    private sealed class GpuTexture { public Texture2D Texture; public int Version; }

    private readonly GameRuntime runtime;
    private readonly List<GpuMesh> meshes = [];
    private long frameNumber;
    private readonly List<GpuTarget> targets = [];
    private readonly List<GpuTexture> textures = [];
    private readonly List<Drawn> drawList = [];
    private readonly List<Drawn> transparent = [];
    private readonly List<Camera> cameras = [];
    private readonly List<ParticleSystem> particles = [];
    private readonly List<BlobShadow> blobs = [];
    // The runtime's live sets (views that follow every change), walked each frame instead of every object.
    private readonly LiveSet<MeshRenderer> liveMeshes;
    private readonly LiveSet<Camera> liveCameras;
    private readonly LiveSet<ParticleSystem> liveParticles;
    private readonly LiveSet<BlobShadow> liveBlobs;
    private readonly HashSet<Transform> stages = [];
    private readonly RaylibFonts fonts;
    private readonly SystemGl? gl;
    private readonly string? glProblem;
    private Shader litShader, skyShader, depthShader;
    private RlMaterial litMaterial, depthMaterial;
    private readonly GroundProgram turf = new(), layered = new();
    private Texture2D white;
    private Texture2D noise;
    private Texture2D groundDetail;
    private RenderTexture2D worldTarget;
    private FrameTargets? frameTargets;
    private bool frameTargetsRefused;
    private Shader stretchShader;
    private ShadowMap? shadowMap, spareShadowMap;
    private bool shadowMapRefused, shadowMapDrawn;
    private int shadowAge, shadowShare, shadowNext;
    private readonly List<MeshRenderer> shadowQueue = [];
    private (RenderQuality Quality, bool Shadows)? compiledFor;
    private readonly Mesh blobMesh = BuildBlobMesh();
    private readonly Dictionary<string, int> litLocs = [], skyLocs = [];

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
        liveMeshes = runtime.Live<MeshRenderer>();
        liveCameras = runtime.Live<Camera>();
        liveParticles = runtime.Live<ParticleSystem>();
        liveBlobs = runtime.Live<BlobShadow>();
        fonts = new RaylibFonts(fontFolder, runtime.Log);
        runtime.Ui.TextMetrics = fonts;
        gl = SystemGl.TryLoad(out glProblem);
        skyShader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        depthShader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        stretchShader = Raylib_cs.Raylib.LoadShaderFromMemory((string?)null!, Shaders.StretchFragment);
        litMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        var img = Raylib_cs.Raylib.GenImageColor(2, 2, RlColor.White);
        white = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        noise = LoadTiling(NoiseTexture.Build(256), 256);
        groundDetail = LoadTiling(GroundTexture.Build(256), 256);
        foreach (var g in (ReadOnlySpan<GroundProgram>)[turf, layered])
        {
            g.Material = Raylib_cs.Raylib.LoadMaterialDefault();
            g.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = groundDetail;
        }
    }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int TerrainTriangles { get; private set; }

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
            spareShadowMap?.Dispose();
            shadowQueue.Clear();
            shadowMapDrawn = false;
            shadowMap = ShadowMap.TryCreate(levers.ShadowMapSize, gl, out var problem);
            spareShadowMap = shadowMap is null ? null : ShadowMap.TryCreate(levers.ShadowMapSize, gl, out problem);
            if (spareShadowMap is null)
            {
                shadowMap?.Dispose();
                shadowMap = null;
                shadowMapRefused = true;
                runtime.Log.Warning($"No sun shadow map ({glProblem ?? problem}); drawing soft contact shadows under things instead.");
            }
        }
        if (levers.ShadowMapSize == 0 || shadowMap is null || spareShadowMap is null) levers = levers with { ShadowMapSize = 0 };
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
            Raylib_cs.Raylib.UnloadShader(turf.Shader);
            Raylib_cs.Raylib.UnloadShader(layered.Shader);
        }
        var q = levers.BlendedGroundDetail ? 2 : (int)quality;
        litShader = Load(Shaders.LitVertex(shadows), Shaders.LitFragment(shadows), "model");
        FixLocations(litShader);
        litLocs.Clear();
        litMaterial.Shader = litShader;
        var map = shadows ? shadowMap!.Texture : default;
        litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = map;
        foreach (var (g, layers) in (ReadOnlySpan<(GroundProgram, bool)>)[(turf, false), (layered, true)])
        {
            g.Shader = Load(Shaders.TerrainVertex(q, shadows, layers), Shaders.TerrainFragment(q, shadows, layers), layers ? "layered ground" : "turf");
            FixLocations(g.Shader);
            g.Locs.Clear();
            g.Material.Shader = g.Shader;
            g.Material.Maps[(int)MaterialMapIndex.Normal].Texture = map;
        }
        groundSet = null;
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
        SweepMeshes();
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
            int rw = Raylib_cs.Raylib.GetRenderWidth(), rh = Raylib_cs.Raylib.GetRenderHeight();
            int tw = Math.Max(1, (int)(rw * levers.WorldScale)), th = Math.Max(1, (int)(rh * levers.WorldScale));
            if (Targets(tw, th, Math.Max(1, rw), Math.Max(1, rh)) is { } frame)
            {
                Raylib_cs.Raylib.BeginTextureMode(frame.World);
                ClearWorld();
                DrawWorld(main, tw, th, true, shadows);
                Raylib_cs.Raylib.EndTextureMode();
                frame.Stretch(stretchShader);
                Raylib_cs.Raylib.BeginDrawing();
                frame.Present();
            }
            else DrawScaledPlainly(main, tw, th, rw, rh, shadows);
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

    // The targets of a scaled frame, made when first wanted; where this context cannot make them the frame is
    // drawn the plain way for good, and the log says why once.
    private FrameTargets? Targets(int worldWidth, int worldHeight, int screenWidth, int screenHeight)
    {
        if (frameTargetsRefused) return null;
        if (gl is null || !gl.CanBlit)
        {
            frameTargetsRefused = true;
            runtime.Log.Warning($"The world is stretched over the window the slower way: {glProblem ?? "this context cannot copy framebuffers"}.");
            return null;
        }
        frameTargets ??= new FrameTargets(gl);
        if (frameTargets.Ensure(worldWidth, worldHeight, screenWidth, screenHeight, out var problem)) return frameTargets;
        frameTargetsRefused = true;
        frameTargets = null;
        runtime.Log.Warning($"The world is stretched over the window the slower way: {problem}.");
        return null;
    }

    // The world's colour needs no clearing under a sky, which covers every pixel the world leaves; its depth does.
    private void ClearWorld()
    {
        if (runtime.RenderSettings.Skybox is not null && gl is not null)
        {
            Rlgl.DrawRenderBatchActive();
            gl.ClearDepth();
        }
        else Raylib_cs.Raylib.ClearBackground(C(runtime.RenderSettings.FogColor));
    }

    // A scaled frame through a render texture of raylib's own, stretched into the window by a textured rectangle.
    private void DrawScaledPlainly(Camera main, int tw, int th, int rw, int rh, bool shadows)
    {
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
        Raylib_cs.Raylib.BeginShaderMode(stretchShader);
        Raylib_cs.Raylib.DrawTexturePro(worldTarget.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, rw, rh), Vector2.Zero, 0, RlColor.White);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // The cameras, particle systems and blob shadows of this frame, from the runtime's live sets.
    private void Collect()
    {
        cameras.Clear();
        particles.Clear();
        blobs.Clear();
        stages.Clear();
        foreach (var cam in liveCameras)
        {
            cameras.Add(cam);
            if (cam.TargetTexture is not null && cam.Transform.Parent is { } stage) stages.Add(stage);
        }
        foreach (var ps in liveParticles) particles.Add(ps);
        foreach (var blob in liveBlobs) blobs.Add(blob);
    }
}
