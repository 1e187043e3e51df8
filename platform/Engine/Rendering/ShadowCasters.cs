namespace DigSite.Engine.Rendering;

/// <summary>
/// Which objects put a shadow on the world. What belongs to the player's own view (anything carried by the main
/// camera: the held tool, a stick in hand) casts none: seen from the eyes, its shadow would lie on the ground in
/// front of the player with nothing there to cast it.
/// </summary>
public static class ShadowCasters
{
    /// <summary>Whether a renderer's mesh goes into the sun's shadow map, seen from the given main camera.</summary>
    public static bool Casts(MeshRenderer renderer, Camera? main) =>
        renderer.CastShadows && !InView(renderer.GameObject, main);

    /// <summary>Whether a contact shadow is drawn for its object, seen from the given main camera.</summary>
    public static bool Casts(BlobShadow blob, Camera? main) => !InView(blob.GameObject, main);

    /// <summary>Whether the object rides on the main camera (the first-person view's own models).</summary>
    public static bool InView(GameObject go, Camera? main)
    {
        if (main is null) return false;
        var eye = main.Transform;
        for (var t = go.Transform; t is not null; t = t.Parent) if (t == eye) return true;
        return false;
    }
}
