using BenchmarkDotNet.Running;
using DigSite.Bench.Budget;

namespace DigSite.Bench;

public static class Program
{
    /// <summary>
    /// <c>check [--runs N] [--only a,b]</c>: the budget check. <c>check-one</c>: one measuring process (used by check).
    /// <c>peer-fields DIR</c> and <c>peer-ours DIR</c>: our half of bench/vs-vtk.
    /// Anything else goes to BenchmarkDotNet (e.g. <c>--filter *Mesher*</c>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render-fps") return Game.RenderBudgetAt.RunWindow(args.Length > 1 && int.TryParse(args[1], out var q) ? q : 1);
        if (args.Length == 2 && args[0] == "peer-fields") return Terrain.PeerComparison.WriteFields(args[1]);
        if (args.Length == 2 && args[0] == "peer-ours") return Terrain.PeerComparison.TimeOurs(args[1]);
        if (args.Length > 0 && args[0] == "dig-frames") return Game.WindowFrameTailBudget.RunWindow();
        if (args.Length > 0 && args[0] is "check" or "check-one")
        {
            var runs = 3;
            var only = new List<string>();
            for (var i = 1; i < args.Length; i++)
            {
                if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;
                else if (args[i] == "--only" && i + 1 < args.Length) only.AddRange(args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries));
                else continue;
                i++;
            }
            return args[0] == "check" ? BudgetRunner.Run(runs, only) : BudgetRunner.RunOne(only);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
