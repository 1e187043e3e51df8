using DigSite.Scenes;

namespace DigSite.E2E;

/// <summary>The dig site's interface in a real window at each picture quality: drawn over the world, never lost under it.</summary>
public class PictureQualityHudTests
{
    [Fact]
    public void TheHudIsDrawnAtEveryPictureQuality()
    {
        var coin = RealWindow.ControlRect(SceneList.DigSite, "CoinCounterCoin");
        foreach (var quality in new[] { 0, 1, 2 })
        {
            using var w = new RealWindow("50-quality");
            var chosen = quality;
            w.Seed(s => { s.SetInt("ConsentAd", 1); s.SetInt("Setting.Quality", chosen); });
            w.Launch();
            w.ToTheDigSite();
            var shot = RealWindow.Pixels(w.Screenshot($"hud-quality-{quality}"));
            // The counter's gold coin, where no gold lies in the world behind it (sky and hillside).
            var gold = 0;
            var all = 0;
            for (var y = (int)coin.Y; y < (int)(coin.Y + coin.Height); y++)
                for (var x = (int)coin.X; x < (int)(coin.X + coin.Width); x++)
                {
                    var i = (y * shot.Width + x) * 3;
                    all++;
                    if (shot.Rgb[i] > 200 && shot.Rgb[i + 1] > 150 && shot.Rgb[i + 2] < 120) gold++;
                }
            Assert.True(gold > all / 4, $"at quality {quality} the coin counter's coin shows {gold} gold pixels of {all}");
            w.Close();
        }
    }
}
