namespace DigSite.Terrain;

/// <summary>What an edit does to the ground inside its brush.</summary>
public enum EditAction
{
    Dig,
    Add,
    Paint,
    Smooth,
}
