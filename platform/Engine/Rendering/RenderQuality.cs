namespace DigSite.Engine.Rendering;

/// <summary>The player's picture quality.</summary>
public enum RenderQuality { Low = 0, Medium = 1, High = 2 }
