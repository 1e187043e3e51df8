using DigSite.Scenes;
using DigSite.Ui;

namespace DigSite.E2E;

/// <summary>On a desktop with no browser (and no sound device), a link says so and offers its address to copy.</summary>
public class LinkTests
{
    [Fact]
    public void WithNoBrowserThePrivacyLinkShowsItsAddressToCopy()
    {
        using var w = new RealWindow("24-link");
        // The desktop's opener is there but finds no browser, and says so with its exit status, as xdg-open does.
        var bin = Path.Combine(w.DataRoot, "bin");
        Directory.CreateDirectory(bin);
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\necho \"xdg-open: no method available for opening '$1'\" >&2\nexit 3\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        w.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        // Nor is there any sound device: no sound server, and no sound card behind ALSA either.
        w.KillSoundServer();
        w.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        w.Launch();
        w.WaitForScene(SceneList.Splash, SplashScene.Name);

        w.Click(SceneList.Splash, "PrivacyButton", until: w.Logs("which no browser could open."), what: "the link's message");
        var card = RealWindow.ControlRect(SceneList.Splash, LinkNotice.RootName + "Card", h => h.Runtime.FindObjectOfType<LinkNotice>()!.panel.SetActive(true));
        w.ScreenshotWhen("link-message", png => RealWindow.CardShown(png, card), "the message card");
        Assert.Contains("Could not open the browser for " + GameConfig.PrivacyPolicyUrl, w.Log());

        w.Click(SceneList.Splash, LinkNotice.CopyName, h => h.Runtime.FindObjectOfType<LinkNotice>()!.panel.SetActive(true),
            w.Logs("The address was copied to the clipboard."), "the copy");
        Assert.Equal(GameConfig.PrivacyPolicyUrl, w.Clipboard());
        w.Screenshot("link-copied");
        w.Click(SceneList.Splash, LinkNotice.CloseName, h => h.Runtime.FindObjectOfType<LinkNotice>()!.panel.SetActive(true));
        w.ScreenshotWhen("link-closed", png => !RealWindow.CardShown(png, card), "the message to close");
        Assert.Equal(0, w.ReadInt("ConsentAd"));
        Assert.Equal(1, w.CountInLog("No audio device: the game runs silent."));
        w.Close();
    }
}
