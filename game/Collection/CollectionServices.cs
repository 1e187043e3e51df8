using DigSite.Pause;
using DigSite.Engine.Runtime;
using static DigSite.Ui.UiKit;

namespace DigSite.Collection;

/// <summary>The run-wide part of the collection: its record and its screen, which the main menu and the pause menu open.</summary>
public static class CollectionServices
{
    public const string CanvasName = "CollectionCanvas";
    /// <summary>Above the pause menu it opens from, below the rewarded video's overlay.</summary>
    public const int CanvasSortOrder = 950;

    /// <summary>Called once when the game starts, after the pause menu is made; a second call adds nothing.</summary>
    public static void Install(GameRuntime rt)
    {
        if (rt.TryGetService<CollectionScreen>(out _)) return;
        rt.Build(() =>
        {
            var canvas = Canvas(rt, CanvasName, CanvasSortOrder);
            canvas.GetComponent<Engine.UI.Canvas>()!.MinimumSpace = new System.Numerics.Vector2(1800, 1020);
            var screen = CollectionScreen.Build(rt, canvas);
            rt.SetService(screen);
            rt.DontDestroyOnLoad(canvas);
            if (rt.TryGetService<PauseMenu>(out var pause)) pause.OpenCollection = () => { pause.Covered = true; screen.Open(() => pause.Covered = false); };
        });
    }
}
