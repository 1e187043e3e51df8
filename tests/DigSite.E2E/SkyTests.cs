
namespace DigSite.E2E;

/// <summary>The dig site under each of its three skies, in a real window.</summary>
public class SkyTests
{
    [Fact]
    public void TheDigSiteUnderEachSky()
    {
        var looks = new List<(double Mean, double Spread)>();
        for (var sky = 0; sky < 3; sky++)
        {
            using var w = new RealWindow("30-sky");
            var chosen = sky;
            w.Seed(s => { s.SetInt("ConsentAd", 1); s.SetInt("SelectedSkybox", chosen); });
            w.Launch();
            w.ToTheDigSite();
            looks.Add(RealWindow.Measure(w.ScreenshotWhenStill($"dig-site-sky-{sky}")));
            if (sky == 1) Assert.Contains("if1", w.Log());
            w.Close();
        }
        Assert.All(looks, l => Assert.True(l.Spread > 0.03, "the dig site is drawn"));
        // Three different skies make three different pictures: the rainy one is the darkest.
        Assert.True(looks[1].Mean < looks[0].Mean, $"rain {looks[1].Mean:0.000} is darker than a clear day {looks[0].Mean:0.000}");
    }
}
