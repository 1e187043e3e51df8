namespace DigSite.World;

/// <summary>Where in the ground a gem is buried: in the open ground of one layer, or in a cave's floor.</summary>
public enum GemSlot : byte
{
    Soil,
    Clay,
    Gravel,
    Stone,
    Crystal,
    Cave,
}
