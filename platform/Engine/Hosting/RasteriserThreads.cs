using System.Runtime.InteropServices;
using DigSite.Common;

namespace DigSite.Engine.Hosting;

/// <summary>
/// How many threads the software OpenGL rasteriser draws with. Left to itself it starts one per processor,
/// which on a busy or small machine fights the game's own threads for every core; the game asks for fewer,
/// by the processors it may run on. The driver reads its variable from the process's own environment when
/// the window opens, so it is written there natively (the runtime's environment is a copy the driver never
/// sees). A value the player set before starting the game wins; a hardware driver ignores the variable.
/// </summary>
public static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The threads to ask for on a machine with <paramref name="processors"/> usable processors.</summary>
    /// <remarks>
    /// Two processors are left to the main thread and the terrain's workers, which the frame waits for as much as
    /// for the rasteriser; sixteen is the most the rasteriser starts.
    /// </remarks>
    public static int For(int processors) => Math.Clamp(processors - 2, 1, 16);

    /// <summary>Writes the variable into the native environment unless it is set there already; returns the value in force.</summary>
    public static string? Choose(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (OperatingSystem.IsWindows()) return null;
        var already = Marshal.PtrToStringUTF8(getenv(Variable));
        if (!string.IsNullOrEmpty(already))
        {
            log.Debug($"Software rasteriser threads: {already}, as set before the start.");
            return already;
        }
        var value = For(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (setenv(Variable, value, 0) != 0)
        {
            log.Warning($"Could not set {Variable}; the software rasteriser picks its own thread count.");
            return null;
        }
        log.Debug($"Software rasteriser threads: {value} for {Environment.ProcessorCount} processors.");
        return value;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
