using System.Numerics;

namespace DigSite.Terrain;

/// <summary>The nine values of one edit, as the game passes them.</summary>
internal readonly record struct EditRequest(
    Vector3 Position,
    BrushShape Brush,
    EditAction Action,
    int TextureIndex,
    float Opacity,
    float Size,
    float Height,
    bool UpsideDown,
    bool OpacityIsTarget);
