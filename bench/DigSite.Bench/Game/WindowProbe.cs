using DigSite.Engine;

namespace DigSite.Bench.Game;

/// <summary>
/// Counts the window's frames after its first two seconds (the scene loaded and warmed up), with the bytes the main
/// thread allocated over them and the main thread's processor time drawing them, and closes the window after <paramref name="quitAfterSeconds"/>.
/// </summary>
internal sealed class WindowProbe(double quitAfterSeconds) : IFrameProbe
{
    private const double WarmUpSeconds = 2.0;

    public long Frames { get; private set; }
    public double Seconds { get; private set; }
    public long AllocatedBytes { get; private set; }
    public long DrawingAllocatedBytes { get; private set; }
    public long DrawingThreadNanoseconds { get; private set; }

    public bool WindowFrame(double elapsedSeconds, long allocatedBytes, long drawingAllocatedBytes, long drawingThreadNanoseconds)
    {
        if (elapsedSeconds > WarmUpSeconds)
        {
            Frames++;
            Seconds = elapsedSeconds - WarmUpSeconds;
            AllocatedBytes += allocatedBytes;
            DrawingAllocatedBytes += drawingAllocatedBytes;
            DrawingThreadNanoseconds += drawingThreadNanoseconds;
        }
        return elapsedSeconds < quitAfterSeconds;
    }
}
