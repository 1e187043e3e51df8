namespace DigSite.Pause;

/// <summary>
/// The entries of the game's scene list that the pause menu needs: where "Menu" goes, which scene has a dig
/// site to save, and the scenes it stays out of (the splash and the main menu). The scene list owns them.
/// </summary>
public sealed record PauseScenes(int MainMenu, string DigSite, IReadOnlyList<string> WithoutPause);
