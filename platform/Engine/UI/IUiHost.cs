namespace DigSite.Engine.UI;

/// <summary>What the interface needs of the game it runs in beyond the objects: the window's focus and the scene loads.</summary>
public interface IUiHost
{
    /// <summary>True while the window has the keyboard focus: the cursor is captured again only then.</summary>
    bool WindowFocused { get; }

    /// <summary>Scenes loaded so far: a new scene starts with the cursor as it finds it.</summary>
    int SceneLoadCount { get; }
}
