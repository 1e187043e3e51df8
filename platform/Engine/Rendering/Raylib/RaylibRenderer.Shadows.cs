using System.Numerics;
using Raylib_cs;

namespace DigSite.Engine.Rendering.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    // The sun's view of everything solid around the player, depth only. The map the world reads stays as it is
    // while the spare one is drawn a share of its casters a frame, over a few frames, and then the two trade
    // places: a fresh map costs the main thread as many vertices as the world's, which in one frame was that
    // frame's stutter. The first map is drawn whole, so the first frame has its shadows.
    private void DrawShadowMap(Camera main, int refreshFrames)
    {
        var spare = spareShadowMap!;
        if (shadowQueue.Count == 0)
        {
            var pos = main.Transform.Position;
            var forward = Vector3.Transform(-Vector3.UnitZ, main.Transform.Rotation);
            var flat = new Vector3(forward.X, 0, forward.Z);
            flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
            // A little ahead of the player, where they look; turning on the spot mostly keeps the same cell.
            var aim = pos + flat * (ShadowMap.Step * 0.5f);
            var sun = runtime.RenderSettings.SunDirection;
            var moved = !shadowMapDrawn || !shadowMap!.IsPlacedFor(aim, sun);
            if (!moved && ++shadowAge < refreshFrames) return;
            shadowAge = 0;
            spare.Place(aim, sun);
            QueueShadowCasters(main, spare);
            // Never slower to follow than the refresh itself.
            var frames = shadowMapDrawn ? Math.Clamp(refreshFrames / 2, 1, ShadowSpreadFrames) : 1;
            shadowShare = Math.Max(1, (shadowQueue.Count + frames - 1) / frames);
            shadowNext = 0;
            BeginShadowPass(spare, true);
        }
        else BeginShadowPass(spare, false);
        var end = Math.Min(shadowQueue.Count, shadowNext + shadowShare);
        for (; shadowNext < end; shadowNext++)
        {
            var mr = shadowQueue[shadowNext];
            // Gone or emptied since it was queued: it casts nothing now.
            if (!mr.IsActiveAndEnabled || mr.Mesh is null || mr.Mesh.VertexCount == 0) continue;
            var gpu = Upload(mr.Mesh);
            Raylib_cs.Raylib.DrawMesh(gpu.Mesh, depthMaterial, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
            DrawCalls++;
        }
        EndShadowPass();
        if (shadowNext < shadowQueue.Count) return;
        shadowQueue.Clear();
        (shadowMap, spareShadowMap) = (spare, shadowMap);
        shadowMapDrawn = true;
        BindShadowMap();
    }

    /// <summary>How many frames at most a fresh shadow map is drawn over.</summary>
    private const int ShadowSpreadFrames = 4;

    // The casters of the map aimed as <paramref name="map"/> is, in the order they are found.
    private void QueueShadowCasters(Camera main, ShadowMap map)
    {
        var centre = map.Centre;
        var reach = ShadowMap.Reach * 1.3f;
        foreach (var mr in liveMeshes)
        {
            var go = mr.GameObject;
            // What is drawn behind the rest (the far landscape under the near chunks) casts nothing of its own.
            if (mr.DrawBehind || mr.Mesh is null || mr.Mesh.VertexCount == 0 || mr.Material.Transparent || UnderTextureCamera(go)) continue;
            if (!ShadowCasters.Casts(mr, main)) continue;
            var (bc, br) = BoundsOf(mr.Mesh, go.Transform.LocalToWorld);
            // A caster wider than the map (the far landscape) would cost more vertices than its shadows give.
            if (br > ShadowMap.Reach * 2) continue;
            var dx = bc.X - centre.X;
            var dz = bc.Z - centre.Z;
            if (MathF.Abs(dx) > reach + br || MathF.Abs(dz) > reach + br) continue;
            // Ground turned wholly from the sun still casts: deep in a cave the ground over it may be out of
            // the near chunks, and the cave's own roof is all that keeps the sun out.
            shadowQueue.Add(mr);
        }
    }

    // The programs read the map in use: set again whenever the maps trade places or the programs are built.
    private void BindShadowMap()
    {
        if (compiledFor is not { Shadows: true } || shadowMap is null) return;
        var map = shadowMap.Texture;
        litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = map;
        turf.Material.Maps[(int)MaterialMapIndex.Normal].Texture = map;
        layered.Material.Maps[(int)MaterialMapIndex.Normal].Texture = map;
    }

    private static void BeginShadowPass(ShadowMap map, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Framebuffer);
        Rlgl.Viewport(0, 0, map.Size, map.Size);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(map.Projection);
        Rlgl.SetMatrixModelView(map.View);
    }

    private static void EndShadowPass()
    {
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
}
