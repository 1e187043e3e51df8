namespace DigSite.Terrain;

/// <summary>The shape an edit is stamped with.</summary>
public enum BrushShape
{
    Sphere,
    Cube,
    PointedColumn,
}
