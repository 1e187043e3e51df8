using DigSite.Engine;
using DigSite.Engine.Runtime;

namespace DigSite.Ads_Scripts;

/// <summary>
/// While a full-screen video plays the game stands still and gets no input; afterwards the time
/// scale, the input block and the cursor capture are as they were before the video.
/// </summary>
public sealed class VideoPause(GameRuntime runtime)
{
    private bool paused;
    private float savedTimeScale;
    private bool savedInputBlocked;
    private bool savedCursorLocked;

    public bool IsPaused => paused;

    public void FullScreenChanged(bool showing)
    {
        if (showing == paused) return;
        paused = showing;
        if (showing)
        {
            savedTimeScale = runtime.Clock.TimeScale;
            savedInputBlocked = runtime.InputBlocked;
            savedCursorLocked = runtime.Input.CursorLocked;
            runtime.Clock.TimeScale = 0f;
            runtime.InputBlocked = true;
            // The player needs the pointer to reach the video's own controls.
            runtime.Input.CursorLocked = false;
        }
        else
        {
            runtime.Clock.TimeScale = savedTimeScale;
            runtime.InputBlocked = savedInputBlocked;
            runtime.Input.CursorLocked = savedCursorLocked;
        }
    }
}
