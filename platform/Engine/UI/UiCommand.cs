namespace DigSite.Engine.UI;

/// <summary>One thing for the backend to draw, in order.</summary>
public readonly record struct UiCommand(
    Graphic Source, ScreenRect Rect, Color Color, float Scale);
