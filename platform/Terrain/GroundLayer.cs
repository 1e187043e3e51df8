namespace DigSite.Terrain;

/// <summary>The ground's layers from the top down: each has its own look, and the game buries its own gems in each.</summary>
public enum GroundLayer
{
    Turf,
    Soil,
    Clay,
    Gravel,
    Stone,
    Crystal,
    /// <summary>The undiggable floor at the bottom of the field.</summary>
    Bedrock,
}
