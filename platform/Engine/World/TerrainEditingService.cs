using System.Numerics;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Terrain;
using TerrainMesh = DigSite.Terrain.ChunkMesh;

namespace DigSite.Engine.World;

/// <summary>
/// The dig site's ground: the engine heightmap and the voxel terrain built from it. Edits go to the voxel
/// terrain at once or through its worker; finished chunk meshes are swapped in on the main thread, all the
/// chunks of one edit on the same frame.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "A component lets go of what it owns in OnDestroy, which its scene calls.")]
public sealed partial class TerrainEditingService : Component, IFrameHook, ITerrainField
{
    private readonly Dictionary<(int, int, int), ChunkView> chunkRenderers = [];
    private readonly List<TerrainMesh> finished = [];
    private VoxelTerrain? voxels;
    private FarTerrain? far;
    private MeshRenderer? farRenderer;
    private readonly List<MeshRenderer> farTiles = [];
    private double farRefreshAt;
    private long builds;

    /// <summary>Voxel chunks are drawn within this horizontal distance of the camera; the far mesh covers the rest.</summary>
    public float NearRadius { get; set; } = 11f;

    public Heightmap? Heightmap { get; private set; }
    public VoxelTerrain? Voxels => voxels;
    public Material Material { get; } = new() { Shader = ShaderKind.Terrain };
    public int ChunkObjectCount => chunkRenderers.Count;

    /// <summary>Counts edits sent to the terrain; the save system compares it with the count at its last save.</summary>
    public int EditCount { get; private set; }

    /// <summary>Counts meshes swapped in, for tests and the frame-time benchmark.</summary>
    public int MeshesApplied { get; private set; }

    /// <summary>Builds the voxel terrain from the heightmap and the meshes of every chunk.</summary>
    public void Build(Heightmap heightmap, TerrainSettings? settings = null)
    {
        CloseKeptGround();
        keptLoad = null;
        voxels?.Dispose();
        builds++;
        Heightmap = heightmap;
        voxels = new VoxelTerrain(heightmap, settings, Log.Warning);
        Runtime.TryGetService(out probe);
        Runtime.Require<RenderSettings>().Ground = GroundLayerTable.Of(voxels.Settings, voxels.BedrockTop);
        foreach (var view in chunkRenderers.Values) Runtime.Destroy(view.Renderer.GameObject);
        chunkRenderers.Clear();
        culledCount = -1;
        foreach (var m in voxels.BuildAllMeshes()) Apply(m);
        far = new FarTerrain(heightmap, 4);
        far.Refresh();
        if (farRenderer is null)
        {
            var go = Runtime.Create("FarTerrain", Transform);
            // The whole landscape's mesh stays here for whoever reads it; its tiles are what is drawn.
            farRenderer = go.AddComponent<MeshRenderer>();
            farRenderer.Material = Material;
            farRenderer.Enabled = false;
        }
        farRenderer.Mesh = far.Mesh;
        ReleaseFarTiles();
        for (var i = 0; i < far.Tiles.Count; i++)
        {
            var tile = Runtime.Create(far.Tiles[i].Name, farRenderer.Transform).AddComponent<MeshRenderer>();
            tile.Material = Material;
            // It lies just under the near chunks wherever both are drawn: after them, its hidden pixels cost nothing.
            tile.DrawBehind = true;
            tile.Mesh = far.Tiles[i];
            farTiles.Add(tile);
        }
        var collider = GameObject.GetComponent<TerrainCollider>() ?? GameObject.AddComponent<TerrainCollider>();
        collider.Field = this;
        Runtime.AddHook(this);
    }

    /// <summary>Edits the ground before returning.</summary>
    public void Modify(Vector3 position, BrushShape brush, EditAction action, int textureIndex, float opacity, float size,
        float height = 8f, bool upsideDown = false, bool opacityIsTarget = false)
    {
        if (voxels is null) { Log.Warning("Terrain edit refused: the terrain has not been built."); return; }
        EditCount++;
        voxels.Modify(position, brush, action, textureIndex, opacity, size, height, upsideDown, opacityIsTarget);
        // The immediate form shows its result on this frame too.
        TakeMeshes(wait: true);
    }

    /// <summary>Queues an edit for the terrain's worker; its meshes appear on a later frame.</summary>
    public void ModifyAsync(Vector3 position, BrushShape brush, EditAction action, int textureIndex, float opacity, float size,
        float height = 8f, bool upsideDown = false, bool opacityIsTarget = false, Action? completed = null)
    {
        if (voxels is null) { Log.Warning("Terrain edit refused: the terrain has not been built."); return; }
        EditCount++;
        voxels.ModifyAsync(position, brush, action, textureIndex, opacity, size, height, upsideDown, opacityIsTarget, completed);
    }

    /// <summary>Waits for queued edits (saving, tests).</summary>
    public void WaitIdle()
    {
        voxels?.WaitIdle();
        TakeMeshes(wait: true);
    }

    void IFrameHook.AfterPhysics(RuntimeCore runtime)
    {
        TakeMeshes();
        PollSaving();
        CullToCamera();
        if (far is not null && Time.UnscaledTime >= farRefreshAt)
        {
            farRefreshAt = Time.UnscaledTime + 0.5;
            far.Refresh();
        }
    }

    private Vector3 culledFrom = new(float.NaN);
    private int culledCount = -1;
    private float culledRadius;

    // Detailed chunks near the camera, the far mesh for the rest.
    private void CullToCamera()
    {
        var cam = Camera.Main(Runtime);
        if (cam is null || voxels is null) return;
        var eye = cam.Transform.Position;
        // Nothing to change while the camera stands still over the same chunks (digging, turning).
        if (eye == culledFrom && culledCount == chunkRenderers.Count && culledRadius == NearRadius) return;
        culledFrom = eye;
        culledCount = chunkRenderers.Count;
        culledRadius = NearRadius;
        var size = TerrainSettings.ChunkSize * voxels.Settings.VoxelSize;
        var reach = NearRadius + size * 0.71f;
        foreach (var (key, view) in chunkRenderers)
        {
            var cx = voxels.FieldOrigin.X + (key.Item1 + 0.5f) * size;
            var cz = voxels.FieldOrigin.Z + (key.Item3 + 0.5f) * size;
            var dx = cx - eye.X;
            var dz = cz - eye.Z;
            view.Renderer.Enabled = dx * dx + dz * dz <= reach * reach;
        }
        // A far tile wholly inside the near radius lies under the chunks drawn there: nothing of it would show.
        if (far is null) return;
        var inside = NearRadius * NearRadius;
        for (var i = 0; i < farTiles.Count; i++)
        {
            var (x0, z0, x1, z1) = far.TileArea(i);
            float ax = (x0 - eye.X) * (x0 - eye.X), bx = (x1 - eye.X) * (x1 - eye.X);
            float az = (z0 - eye.Z) * (z0 - eye.Z), bz = (z1 - eye.Z) * (z1 - eye.Z);
            farTiles[i].Enabled = MathF.Max(ax, bx) + MathF.Max(az, bz) > inside;
        }
    }

    private void TakeMeshes(bool wait = false)
    {
        if (voxels is null || !IsAlive) return;
        finished.Clear();
        if (voxels.TakeFinished(finished, wait) == 0) return;
        foreach (var m in finished) Apply(m);
    }

    // A chunk's renderer keeps one engine mesh for the chunk's life; each new terrain mesh swaps its arrays
    // in, and the arrays it replaces go back to the terrain's pool: the renderer keeps its own copy of what
    // it draws (released here), so nothing reads them any more.
    private sealed class ChunkView(MeshRenderer renderer, Mesh mesh)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public Mesh Mesh { get; } = mesh;
        public TerrainMesh? Shown { get; set; }
    }

    private void Apply(TerrainMesh m)
    {
        chunkRenderers.TryGetValue(m.Chunk, out var view);
        if (m.VertexCount == 0)
        {
            if (view?.Shown is { } gone)
            {
                view.Renderer.Mesh = null;
                view.Shown = null;
                voxels!.Recycle(gone);
            }
            voxels!.Recycle(m);
            return;
        }
        if (view is null)
        {
            var go = Runtime.Create($"Chunk {m.Chunk.X},{m.Chunk.Y},{m.Chunk.Z}", Transform);
            go.Tag = GameObject.Tag;
            var r = go.AddComponent<MeshRenderer>();
            r.Material = Material;
            var mesh = new Mesh { Positions = m.Positions, Normals = m.Normals, Colors = m.Colors, Indices = m.Indices, Name = $"chunk {m.Chunk}" };
            view = new ChunkView(r, mesh);
            chunkRenderers[m.Chunk] = view;
        }
        else
        {
            view.Mesh.Positions = m.Positions;
            view.Mesh.Normals = m.Normals;
            view.Mesh.Colors = m.Colors;
            view.Mesh.Indices = m.Indices;
            view.Mesh.MarkChanged();
        }
        if (view.Shown is { } replaced) voxels!.Recycle(replaced);
        view.Shown = m;
        view.Renderer.Mesh = view.Mesh;
        MeshesApplied++;
    }

    public float SampleDistance(Vector3 p) => voxels?.SampleDistance(p) ?? 1f;

    // A rebuilt field counts its changes from zero again: the number of builds keeps its stamps apart from the old ones.
    public long ChangeStamp(Vector3 min, Vector3 max) => voxels is null ? -1 : voxels.ChangeStamp(min, max) + ((long)builds << 40);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        if (voxels is null) { point = normal = default; distance = 0; return false; }
        return voxels.Raycast(origin, direction, maxDistance, out point, out normal, out distance);
    }

    public bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        if (voxels is null) { pushOut = default; return false; }
        return voxels.SphereContact(center, radius, out pushOut);
    }

    private void ReleaseFarTiles()
    {
        foreach (var tile in farTiles) Runtime.Destroy(tile.GameObject);
        farTiles.Clear();
    }

    protected internal override void OnDestroy()
    {
        Runtime.RemoveHook(this);
        // The renderer frees the GPU copies of the ground once nothing holds them.
        ReleaseFarTiles();
        CloseKeptGround();
        voxels?.Dispose();
        voxels = null;
    }
}
