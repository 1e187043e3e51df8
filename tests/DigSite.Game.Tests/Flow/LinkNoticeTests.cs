/*
 * Covers the notice that shows a link's address when no browser can open it. The first test
 * follows three links from click to copy and close, the second checks that the notice stays empty
 * when the browser works, and the last checks the line breaking on its own.
 */
using DigSite.Scenes;
using DigSite.Ui;

namespace DigSite.Game.Tests.Flow;

public class LinkNoticeTests
{
    [Theory]
    [InlineData(SceneList.Splash, "PrivacyButton")]
    [InlineData(SceneList.MainMenu, "PolicyButton")]
    [InlineData(SceneList.MainMenu, "MoreGamesButton")]
    public void WithNoBrowserTheAddressIsShownWholeAndCanBeCopied(int scene, string link)
    {
        using var host = GameHost.Start(startScene: scene);
        host.Platform.NoBrowser = true;
        host.Frames(1);
        Assert.True(host.ClickNamed(link));
        host.Frames(1);
        // The address is recorded as requested even though no browser opens, which gives the test
        // the exact text to compare with.
        var url = Assert.Single(host.Platform.OpenedUrls);
        var notice = host.Runtime.FindObjectOfType<LinkNotice>()!;
        Assert.Equal(url, notice.Shown);
        // Line breaks are added for display alone: taking them out must give back the address, and
        // the copy below must not contain them.
        Assert.Equal(url, notice.address.Value.Replace("\n", "", StringComparison.Ordinal));
        Assert.All(notice.address.Value.Split('\n'), line => Assert.InRange(line.Length, 1, LinkNotice.LineLength));

        Assert.True(host.ClickNamed(LinkNotice.CopyName));
        Assert.Equal(url, host.Clipboard.Text);
        Assert.Equal("Copied", notice.copyCaption.Value);
        Assert.True(host.ClickNamed(LinkNotice.CloseName));
        Assert.Equal("", notice.Shown);
    }

    [Fact]
    public void AnAddressOpenedInABrowserShowsNothing()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu);
        host.Frames(1);
        host.ClickNamed("PolicyButton");
        host.Frames(2);
        Assert.Equal("", host.Runtime.FindObjectOfType<LinkNotice>()!.Shown);
    }

    /// <summary>
    /// The middle row breaks after a slash at 52 characters, since the next part would not fit. The
    /// last row has one long run with no separator, so it is cut inside the run once the line is
    /// full.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/short", "https://example.com/short")]
    [InlineData("https://example.com/a-rather-long-path/with/several/parts/and-more-parts/privacy-policy.html",
        "https://example.com/a-rather-long-path/with/several/\nparts/and-more-parts/privacy-policy.html")]
    [InlineData("https://example.com/" + "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx",
        "https://example.com/xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\nxxxxxxxxxxxxxxxxxxxxxxxx")]
    public void ALongAddressBreaksAfterItsSeparators(string url, string shown) => Assert.Equal(shown, LinkNotice.Broken(url));
}
