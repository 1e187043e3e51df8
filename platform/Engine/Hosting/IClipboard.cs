namespace DigSite.Engine.Hosting;

/// <summary>The system's clipboard, for text the player may want elsewhere (an address the game could not open).</summary>
public interface IClipboard
{
    void SetText(string text);
}
