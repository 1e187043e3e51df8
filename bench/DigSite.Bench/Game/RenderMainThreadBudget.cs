using DigSite.Bench.Budget;

namespace DigSite.Bench.Game;

/// <summary>
/// The window's own thread per rendered frame, in the same run as <c>render_fps</c>: its processor time gathering
/// what to draw and making the draw calls (the present, the window system's copy, is not in it), the part of a frame no other core can take off it. The
/// budget is a fifth under what the engine spent before it tracked its components by kind (5.95 ms on the
/// reference machine).
/// </summary>
public sealed class RenderMainThreadBudget : IBudgetCheck
{
    public string Key => "render_cpu_ms";
    public double Budget => 4.8;
    public bool HigherIsBetter => false;
    public string Description => "the main thread's processor time drawing a frame (gather and draw calls, up to the present), dig site at 1280x720, medium, while digging, uncapped";
    public double Measure() => RenderBudgetAt.Runs[1].Value.DrawingMs;
}
