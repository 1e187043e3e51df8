namespace DigSite.Engine.Store;

/// <summary>The exclusive hold on a save folder that keeps a second running game out of it.</summary>
/// <remarks>
/// The lock is the operating system's lock on an open file (an advisory lock on Unix), so it goes
/// away with the process however the process ends, even when it is killed.
/// </remarks>
internal sealed class StoreLock : IDisposable
{
    public const string FileName = "progress.lock";

    private readonly FileStream stream;

    private StoreLock(FileStream stream) => this.stream = stream;

    public enum Outcome { Acquired, HeldElsewhere, NotWritable }

    public static Outcome TryAcquire(string folder, out StoreLock? storeLock, out string? error)
    {
        storeLock = null;
        error = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            storeLock = new StoreLock(stream);
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            error = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return Outcome.NotWritable;
        }
    }

    // A lock conflict is a plain IOException carrying the would-block error on Unix
    // (EWOULDBLOCK: 11 on Linux, 35 on the BSDs) or a sharing/lock violation on Windows;
    // every other failure means the folder itself cannot be used.
    private static bool IsLockConflict(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021);
        if (OperatingSystem.IsLinux()) return e.HResult == 11;
        return e.HResult == 35;
    }

    public void Dispose() => stream.Dispose();
}
