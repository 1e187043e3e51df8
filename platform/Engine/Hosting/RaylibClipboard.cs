namespace DigSite.Engine.Hosting;

/// <summary>The window's clipboard, through raylib.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
