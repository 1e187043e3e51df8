using System.Globalization;
using DigSite.Common;
using DigSite.Engine.Store;

namespace DigSite.StoreKill;

/// <summary>Writes an increasing counter until it is killed, reporting each value only once its write has returned.</summary>
public static class KillChild
{
    public const string CounterKey = "KillCounter";

    public static int Run(string folder)
    {
        var sink = new FailureSink();
        var opened = ProgressStoreFactory.Open(folder, new Logger(sink));
        using var store = opened.Store;
        if (!store.IsPersistent)
        {
            Console.Error.WriteLine($"child: the store did not open ({opened.Status}): {opened.Message}");
            return 2;
        }

        var stdout = Console.Out;
        for (var value = store.GetInt(CounterKey) + 1; ; value++)
        {
            store.SetInt(CounterKey, value);
            // A failed write is logged, not thrown: it must never be reported as committed.
            if (sink.Failed)
            {
                Console.Error.WriteLine($"child: the write of {value} failed: {sink.FirstError}");
                return 3;
            }
            stdout.WriteLine(value.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    private sealed class FailureSink : ILogSink
    {
        public volatile bool Failed;
        public string? FirstError;

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Debug) return;
            Console.Error.WriteLine($"child [{level}] {message}");
            if (level != LogLevel.Error || Failed) return;
            FirstError = message;
            Failed = true;
        }
    }
}
