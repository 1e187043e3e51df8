using BenchmarkDotNet.Running;
using DigSite.Bench.Budget;

namespace DigSite.Bench;

public static class Program
{
    /// <summary>
    /// <c>check [--runs N] [--only a,b] [--cores N] [--lanes 8] [--matrix] [--disk DIR]</c>: the budget check (see
    /// <see cref="CheckOptions"/>). <c>check-one</c>: one measuring process (used by check).
    /// <c>site-growth [digs ...]</c>: the dig site's headless frame with that many digs kept.
    /// <c>peer-fields DIR</c> and <c>peer-ours DIR</c>: our half of bench/vs-vtk.
    /// Anything else goes to BenchmarkDotNet (e.g. <c>--filter *Mesher*</c>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render-fps") return Game.RenderBudgetAt.RunWindow(args.Length > 1 && int.TryParse(args[1], out var q) ? q : 1);
        if (args.Length == 2 && args[0] == "peer-fields") return Terrain.PeerComparison.WriteFields(args[1]);
        if (args.Length == 2 && args[0] == "peer-ours") return Terrain.PeerComparison.TimeOurs(args[1]);
        if (args.Length > 0 && args[0] == "site-growth") return Game.SiteGrowth.Print(args[1..]);
        if (args.Length > 0 && args[0] == "dig-frames") return Game.WindowFrameTailBudget.RunWindow();
        if (args.Length > 0 && args[0] is "check" or "check-one")
        {
            var options = CheckOptions.Parse(args[1..], out var problem);
            if (problem is not null)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            return args[0] == "check" ? BudgetRunner.Run(options) : BudgetRunner.RunOne(options.Only);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
