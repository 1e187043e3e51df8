namespace DigSite.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http or https address in the system's browser.</summary>
    void OpenUrl(string url);
    /// <summary>
    /// An address that no browser could be opened for, oldest first, so the game can show it to the player; asked
    /// each frame. The failure may come a moment after <see cref="OpenUrl"/> returned (the opener gave up).
    /// </summary>
    bool TryTakeUnopened(out string url);
    void Quit();
    void KeepScreenAwake(bool awake);
}
