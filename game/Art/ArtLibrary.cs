using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.Runtime;

namespace DigSite.Art;

/// <summary>
/// The meshes of one runtime, built once on first use and shared by every copy of a model,
/// so a row of fences or a pit full of gems costs one upload per kind.
/// </summary>
public sealed class ArtLibrary
{
    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);

    /// <summary>The library registered with <paramref name="runtime"/>, created on first use.</summary>
    public static ArtLibrary For(GameRuntime runtime)
    {
        return runtime.GetOrAddService(() => new ArtLibrary());
    }

    public IReadOnlyCollection<Mesh> Meshes => meshes.Values;

    /// <summary>The mesh cached under <paramref name="key"/>, built by <paramref name="build"/> the first time.</summary>
    public Mesh Mesh(string key, Action<MeshBuilder> build)
    {
        if (meshes.TryGetValue(key, out var mesh)) return mesh;
        var builder = new MeshBuilder(key);
        build(builder);
        mesh = builder.Build();
        meshes[key] = mesh;
        return mesh;
    }

    public bool Contains(string key) => meshes.ContainsKey(key);
}
