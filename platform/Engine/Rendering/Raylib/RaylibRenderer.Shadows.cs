using System.Numerics;
using Raylib_cs;

namespace DigSite.Engine.Rendering.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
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
        var towardsSun = -Vector3.Normalize(runtime.RenderSettings.SunDirection);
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
                // Ground turned wholly from the sun shades nothing: sunlight meets the sunward ground over it
                // first (the ground is closed). A model may be an open sheet, and casts from either side.
                if (mr.Material.Shader == ShaderKind.Terrain && mr.Mesh.Facing.Transformed(go.Transform.LocalToWorld).FacesAwayFrom(towardsSun)) continue;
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
}
