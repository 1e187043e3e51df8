using System.Runtime.InteropServices;

namespace DigSite.Engine.Hosting;

/// <summary>
/// The processor time the calling thread has used, in nanoseconds: what the window's own thread spends on a piece of
/// its frame, whatever the machine's other threads and processes do meanwhile (a wall clock would count the time the
/// thread waits for the rasteriser or is pushed off its core). Zero where the system gives no such clock.
/// </summary>
public static partial class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    public static long Nanoseconds()
    {
        if (OperatingSystem.IsLinux())
            return clock_gettime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;
        if (OperatingSystem.IsWindows())
            return GetThreadTimes(GetCurrentThread(), out _, out _, out var kernel, out var user) ? (kernel + user) * 100 : 0;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("kernel32")]
    private static partial nint GetCurrentThread();

    [LibraryImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);
}
