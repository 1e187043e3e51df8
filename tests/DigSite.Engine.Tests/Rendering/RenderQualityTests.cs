/*
 * Checks that RenderSettings takes valid level numbers silently and answers others with the
 * default quality and one warning.
 */
using DigSite.Common;
using DigSite.Engine.Rendering;

namespace DigSite.Engine.Tests.Rendering;

public class RenderQualityTests
{
    [Theory]
    [InlineData(0, RenderQuality.Low, false)]
    [InlineData(2, RenderQuality.High, false)]
    [InlineData(-1, RenderSettings.DefaultQuality, true)]
    [InlineData(3, RenderSettings.DefaultQuality, true)]
    [InlineData(int.MaxValue, RenderSettings.DefaultQuality, true)]
    public void AQualityNumberThatNamesNoLevelGivesTheDefaultWithOneLogLine(int level, RenderQuality expected, bool complains)
    {
        var lines = new MemoryLogSink();
        var settings = new RenderSettings(new Logger(lines));
        // Starting from level 2 makes level 0 a real change; the warning count covers both calls,
        // so this one must log nothing.
        settings.SetQuality(2);
        settings.SetQuality(level);
        Assert.Equal(expected, settings.Quality);
        Assert.Equal(complains ? 1 : 0, lines.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
