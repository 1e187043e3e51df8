/*
 * Compares the generated skies against one another by colour, cloud, fog and sun, with margins
 * wide enough that small retuning of a sky still passes.
 */
using DigSite.Art;

namespace DigSite.Game.Tests.Art;

public class SkyTests
{
    [Fact]
    public void The_three_skies_read_as_day_rain_and_sunset()
    {
        var skies = Skies.All();
        Assert.Equal(Skies.Count, skies.Length);
        var (day, rain, sunset) = (skies[0], skies[Skies.RainyIndex], skies[2]);
        Assert.True(day.Zenith.B > day.Zenith.R + 0.3f, "the day's zenith should be deep blue");
        Assert.True(rain.Cloudiness > day.Cloudiness + 0.4f && rain.FogDensity > day.FogDensity * 2f, "rain should be overcast and misty");
        Assert.True(rain.SunIntensity < day.SunIntensity * 0.6f, "the rainy sun should be dim");
        Assert.True(sunset.Horizon.R > sunset.Horizon.B + 0.3f, "the sunset horizon should be warm");
        // SunDirection points the way the light travels, so Y near 0 means a sun at the horizon
        // and Y near -1 one overhead.
        Assert.True(sunset.SunDirection.Y > -0.3f && day.SunDirection.Y < -0.6f, "the sunset's sun should be low, the day's high");
        Assert.Equal(3, skies.Select(s => s.Name).Distinct().Count());
    }
}
