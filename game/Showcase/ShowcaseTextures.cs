using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Showcase;

/// <summary>
/// The showcase pictures of a run, one per stage name: the renderer keeps a render target for every texture it has
/// drawn into, so each visit to a screen reuses its texture instead of leaving another target behind.
/// </summary>
public sealed class ShowcaseTextures
{
    private readonly Dictionary<string, UiTexture> textures = [];

    public static ShowcaseTextures For(GameRuntime rt)
    {
        return rt.GetOrAddService(() => new ShowcaseTextures());
    }

    public UiTexture Get(string name, int width, int height)
    {
        if (textures.TryGetValue(name, out var t) && t.Width == width && t.Height == height) return t;
        t = new UiTexture { Name = "showcase/" + name, Width = width, Height = height };
        textures[name] = t;
        return t;
    }
}
