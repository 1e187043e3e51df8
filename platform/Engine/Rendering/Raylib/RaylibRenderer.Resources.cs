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
