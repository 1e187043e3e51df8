using DigSite.Common;

namespace DigSite.Engine.Tests.Core;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("/nonexistent/xdg-open", true)] // no opener on the machine at all
    [InlineData("false", true)] // the opener ran and found no browser (a non-zero exit)
    [InlineData("true", false)] // a browser took the address
    public void AnAddressNoBrowserTookComesBackToBeShown(string opener, bool unopened)
    {
        var lines = new MemoryLogSink();
        var platform = new DesktopPlatform(() => { }, new Logger(lines)) { Opener = opener };
        const string url = "https://example.com/privacy?from=menu&x='1';rm";
        platform.OpenUrl(url);
        var back = "";
        var came = SpinWait.SpinUntil(() => platform.TryTakeUnopened(out back), TimeSpan.FromSeconds(unopened ? 10 : 1));
        Assert.Equal(unopened, came);
        if (!unopened) return;
        Assert.Equal(url, back);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Could not open the browser for " + url, StringComparison.Ordinal));
    }
}
