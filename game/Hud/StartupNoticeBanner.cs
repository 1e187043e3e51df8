using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.Hud;

/// <summary>
/// Tells the player once, at start, what the save folder needed: it could not be written (progress lives in
/// memory this time) or a damaged save was set aside and a backup restored. The dig site uses the same
/// banner when its digs stop being kept.
/// </summary>
public sealed class StartupNoticeBanner : Behaviour
{
    public float Seconds = 9f;
    private float shown;

    public static void BuildIfNeeded(GameRuntime rt)
    {
        // Only a start that had something to tell the player registers a notice.
        if (!rt.TryGetService<StartupNotice>(out var notice) || rt.Find("StartupNotice") is not null) return;
        rt.DontDestroyOnLoad(Show(rt, "StartupNotice", notice.Message));
    }

    /// <summary>Shows a message across the top of the screen for <see cref="Seconds"/>; returns its canvas.</summary>
    public static GameObject Show(GameRuntime rt, string name, string message)
    {
        var canvas = Canvas(rt, name, 950);
        var box = Rect(canvas, name + "Box", Top, V(0, 24), V(1500, 120));
        Panel(box, Danger.WithAlpha(0.94f), 30).RaycastTarget = false;
        var text = FillLabel(box, name + "Text", message, 32, TextAlign.Center, Color.White, 16);
        text.Wrap = true;
        canvas.AddComponent<StartupNoticeBanner>();
        rt.Log.Warning("Shown to the player: " + message);
        return canvas;
    }

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        if (shown >= Seconds) GameObject.SetActive(false);
    }
}
