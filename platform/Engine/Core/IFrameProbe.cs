namespace DigSite.Engine;

/// <summary>
/// What a benchmark installs (as a service of the runtime, before the first scene) to be told where the engine's time
/// and memory go; the game runs without one and pays nothing for it.
/// </summary>
public interface IFrameProbe
{
    /// <summary>
    /// The window finished a frame, <paramref name="elapsedSeconds"/> after it opened: the bytes the main thread
    /// allocated over the whole frame and over its drawing alone, and the processor time in nanoseconds the main
    /// thread spent drawing it (gathering what to draw, the draw calls and the present; zero where the system keeps
    /// no clock of a thread's own). False closes the window.
    /// </summary>
    bool WindowFrame(double elapsedSeconds, long allocatedBytes, long drawingAllocatedBytes, long drawingThreadNanoseconds) => true;

    /// <summary>A frame spent <paramref name="ticks"/> (stopwatch ticks) of main-thread time on keeping the ground saved.</summary>
    void SavingFrame(long ticks) { }
}
