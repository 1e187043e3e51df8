using System.Numerics;
using DigSite.Engine.Input;
using DigSite.Terrain;
using DigSite.World;

namespace DigSite.Game.Tests.Site;

public class LongGameTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const double Minutes = 30;

    /// <summary>
    /// Half an hour of game time played honestly (see <see cref="HonestDigger"/>), with a retry at ten minutes and a
    /// relaunch at twenty, on a coarser step than the window's so that it runs quickly. Every couple of seconds it
    /// checks that no shown gem hangs in the air and that gems are still buried within reach.
    /// </summary>
    [Fact]
    public void HalfAnHourOfHonestDiggingKeepsPayingFromThreeLayersAndNoGemTwice()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));
        const float step = 1f / 15f;
        var finds = new List<(double At, string Identity, GroundLayer Layer)>();
        var faults = new List<string>();
        double before = 0, nextCheck = 0;
        var f = new DigSiteFixture(folder: folder, step: step);
        double Now() => before + f.Host.Runtime.Clock.Time;
        void Watch(DigSiteFixture site) => site.Field().Taken += (id, kind) => finds.Add((Now(), id, GemCatalog.Of(kind).Layer));
        Watch(f);
        var bot = new HonestDigger(f, seed: 5);
        bot.Use(f);
        var said = new List<string>();
        bot.Say = line => said.Add($"{Now() / 60:0.0} min: {line}");
        bot.Stop = () =>
        {
            if (Now() >= nextCheck)
            {
                nextCheck = Now() + 2;
                // The moment the game has caught up with the digs asked for: a buffered dig changes the ground on
                // the worker, and the gems follow on the frame that hands the new ground over.
                f.Terrain.WaitIdle();
                f.Host.Frames(1);
                foreach (var g in f.Field().Gems().Where(g => g.Shown is not null))
                    if (!f.GroundUnder(g.At)) faults.Add($"{Now():0}s: {g.Identity} hangs at {g.At}");
                if (f.Field().BuriedNear(f.Digger.Position, 20f) == 0) faults.Add($"{Now():0}s: no buried gem within 20 m of {f.Digger.Position}");
            }
            return Now() >= Minutes * 60 || (Now() >= 600 && !retried) || (Now() >= 1200 && !relaunched);
        };
        try
        {
            bot.DigAPit(f.Manager.startArrow.Transform.Position);
            while (Now() < Minutes * 60)
            {
                if (Now() >= 600 && !retried)
                {
                    retried = true;
                    f.Host.PressKey(Key.F9);
                    f.Host.Seconds(4.2f);
                    f = f.Reloaded();
                    f.Host.Frames(2);
                    Watch(f);
                    bot.Use(f);
                }
                if (Now() >= 1200 && !relaunched)
                {
                    relaunched = true;
                    before = Now();
                    f.Dispose();
                    f = new DigSiteFixture(folder: folder, step: step);
                    Watch(f);
                    bot.Use(f);
                }
                bot.Trip();
                if (Now() < 360) bot.DigAPit();
                else if (Now() < 840) bot.DigAShaft(5.5f);
                else bot.DigAShaft(10f);
            }
        }
        finally
        {
            f.Dispose();
            Directory.Delete(folder, true);
        }

        foreach (var line in said.Concat(finds.Select(x => $"{x.At / 60:0.0} min: found {x.Identity} from the {x.Layer}")).Order(StringComparer.Ordinal)) output.WriteLine(line);
        Assert.Empty(faults);
        Assert.Empty(finds.GroupBy(x => x.Identity).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.True(finds.Count >= 2, $"{finds.Count} gems in {Minutes} minutes");
        var every = (Minutes * 60 - finds[0].At) / (finds.Count - 1);
        Assert.True(every <= 120, $"a gem every {every:0} s after the first");
        var layers = finds.Select(x => x.Layer).Distinct().ToList();
        Assert.True(layers.Count >= 3, $"gems from {string.Join(", ", layers)} only");
    }

    private bool retried;
    private bool relaunched;
}
