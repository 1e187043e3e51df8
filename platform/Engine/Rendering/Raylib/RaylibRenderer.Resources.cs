using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace DigSite.Engine.Rendering.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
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

    // The renderer owns every GPU copy: made here when a mesh is first drawn, updated when its version moves on
    // (in place when it keeps its size, as a re-dug chunk often does), freed by the sweep once nothing holds it.
    private GpuMesh Upload(Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh g && mesh.GpuVersion == mesh.Version)
        {
            g.Seen = frameNumber;
            return g;
        }
        if (mesh.Gpu is GpuMesh same && SameShape(same.Mesh, mesh))
        {
            fixed (float* p = mesh.Positions) Raylib_cs.Raylib.UpdateMeshBuffer(same.Mesh, 0, p, mesh.Positions.Length * sizeof(float), 0);
            fixed (float* n = mesh.Normals) Raylib_cs.Raylib.UpdateMeshBuffer(same.Mesh, 2, n, mesh.Normals.Length * sizeof(float), 0);
            if (mesh.Colors is { } c) fixed (byte* cp = c) Raylib_cs.Raylib.UpdateMeshBuffer(same.Mesh, 3, cp, c.Length, 0);
            fixed (ushort* i = mesh.Indices) Raylib_cs.Raylib.UpdateMeshBuffer(same.Mesh, IndexBuffer, i, mesh.Indices.Length * sizeof(ushort), 0);
            same.DeepestCode = -1;
            same.Seen = frameNumber;
            mesh.GpuVersion = mesh.Version;
            mesh.BoundsCache = null;
            return same;
        }
        if (mesh.Gpu is GpuMesh old) Free(old);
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
        var gm = new GpuMesh(mesh) { Mesh = rm, Seen = frameNumber };
        meshes.Add(gm);
        mesh.Gpu = gm;
        mesh.GpuVersion = mesh.Version;
        mesh.BoundsCache = null;
        return gm;
    }

    // Where raylib keeps a mesh's indices among its buffers.
    private const int IndexBuffer = 6;

    // Same counts and the same buffers: the copy's buffers take the new contents as they stand.
    private static bool SameShape(RlMesh gpu, Mesh mesh) =>
        gpu.VertexCount == mesh.VertexCount && gpu.TriangleCount == mesh.TriangleCount && (gpu.Colors != null) == (mesh.Colors is not null);

    private void Free(GpuMesh g)
    {
        Raylib_cs.Raylib.UnloadMesh(g.Mesh);
        if (g.Owner.Gpu == g) g.Owner.Gpu = null;
        var at = meshes.IndexOf(g);
        if (at < 0) return;
        meshes[at] = meshes[^1];
        meshes.RemoveAt(meshes.Count - 1);
    }

    /// <summary>Frames a GPU copy outlives the last frame anything held its mesh: a hidden object shown again soon keeps it.</summary>
    private const int KeptFrames = 120;

    // Every so often, the copies of meshes nothing has drawn or held for a while (a chunk dug empty, a replaced
    // mesh, a destroyed object) are freed.
    private void SweepMeshes()
    {
        if (++frameNumber % 60 != 0) return;
        for (var i = meshes.Count - 1; i >= 0; i--)
            if (frameNumber - meshes[i].Seen > KeptFrames) Free(meshes[i]);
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
        spareShadowMap?.Dispose();
        if (worldTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(worldTarget);
        frameTargets?.Dispose();
        Raylib_cs.Raylib.UnloadTexture(white);
        Raylib_cs.Raylib.UnloadTexture(noise);
        Raylib_cs.Raylib.UnloadTexture(groundDetail);
        if (compiledFor is not null)
        {
            Raylib_cs.Raylib.UnloadShader(litShader);
            Raylib_cs.Raylib.UnloadShader(turf.Shader);
            Raylib_cs.Raylib.UnloadShader(layered.Shader);
        }
        Raylib_cs.Raylib.UnloadShader(skyShader);
        Raylib_cs.Raylib.UnloadShader(depthShader);
        Raylib_cs.Raylib.UnloadShader(stretchShader);
        fonts.Dispose();
    }
}
