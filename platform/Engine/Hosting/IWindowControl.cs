namespace DigSite.Engine.Hosting;

/// <summary>What the game may change about its window (settings screens).</summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }
    bool VSync { get; set; }
    int FrameRateCap { get; set; }
    float MeasuredFps { get; }
}
