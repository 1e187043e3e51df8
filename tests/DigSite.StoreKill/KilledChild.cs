using System.Diagnostics;

namespace DigSite.StoreKill;

/// <summary>What a child told before it was killed: whether it got going at all, its exit code, and what it wrote to its error stream.</summary>
internal sealed record KilledChild(bool Started, int ExitCode, string Errors)
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Starts a child of this program in the given mode, hands each line it prints to <paramref name="onLine"/>,
    /// waits until <paramref name="started"/> is set (bounded), lets it run <paramref name="delayMs"/> more and kills it.
    /// Every line the child printed has been handed over when this returns.
    /// </summary>
    public static KilledChild Run(IEnumerable<string> arguments, Action<string> onLine, ManualResetEventSlim started, int delayMs)
    {
        var start = new ProcessStartInfo(KillDriver.HostPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(KillDriver.ChildDll());
        foreach (var argument in arguments) start.ArgumentList.Add(argument);

        var errors = new System.Text.StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) onLine(e.Data);
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        var waited = Stopwatch.StartNew();
        while (!started.Wait(20) && !child.HasExited && waited.Elapsed < StartTimeout) { }
        var isStarted = started.IsSet;
        if (isStarted) Thread.Sleep(delayMs);
        if (!child.HasExited) child.Kill();
        // Waiting without a timeout also drains what the child had already written to the pipe.
        child.WaitForExit();
        string text;
        lock (errors) text = errors.ToString().Trim();
        return new KilledChild(isStarted, child.ExitCode, text);
    }
}
