using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.Collection;

/// <summary>
/// The dig site's short word when a milestone is earned: a banner under the coin counter, one milestone at a time,
/// each for a few seconds of play. Milestones earned together queue; the pause menu holds the queue still.
/// </summary>
public sealed class MilestoneToast : Behaviour
{
    public const string BannerName = "MilestoneToast";
    public float seconds = 3.2f;

    public GameObject banner = null!;
    public Text line = null!;
    private readonly Queue<string> waiting = new();
    private float left;

    /// <summary>The milestone on show now; empty when none is.</summary>
    public string Showing => banner.ActiveSelf ? line.Value : "";

    public static MilestoneToast Build(GameObject canvas)
    {
        var box = Rect(canvas, BannerName, TopRight, V(-24, 92), V(400, 66), TopRight);
        var back = Panel(box, PanelDark, 22);
        back.Outline = Gold.WithAlpha(0.85f);
        back.OutlineWidth = 2;
        back.RaycastTarget = false;
        Label(box, BannerName + "Star", "★", 32, new System.Numerics.Vector2(0, 0.5f), V(12, 0), V(40, 40), TextAlign.Center, Gold).Shadow = false;
        var text = Label(box, BannerName + "Text", "", 21, new System.Numerics.Vector2(0, 0.5f), V(56, 0), V(330, 58), TextAlign.Left, Color.White);
        text.GameObject.GetComponent<RectTransform>()!.Pivot = new System.Numerics.Vector2(0, 0.5f);
        text.Wrap = true;
        var toast = box.Runtime.Create(BannerName + "Queue", canvas.Transform).AddComponent<MilestoneToast>();
        toast.banner = box;
        toast.line = text;
        box.SetActive(false);
        return toast;
    }

    public void Show(Milestone milestone)
    {
        waiting.Enqueue(milestone.Message);
        if (!banner.ActiveSelf) Next();
    }

    protected override void Update()
    {
        if (!banner.ActiveSelf) return;
        left -= Time.DeltaTime;
        if (left <= 0f) Next();
    }

    private void Next()
    {
        if (!waiting.TryDequeue(out var message))
        {
            banner.SetActive(false);
            return;
        }
        line.Value = message;
        left = seconds;
        banner.SetActive(true);
    }
}
