using System.Numerics;
using DigSite.Engine.UI;

namespace DigSite.Settings;

/// <summary>
/// A horizontal slider for one setting: a track, its fill and a knob. The pointer sets it where it presses
/// and drags; the keyboard and the gamepad step it.
/// </summary>
public sealed class SliderControl : PointerTarget, IFocusSlider
{
    public SettingDef Def = null!;
    public SettingsService Service = null!;
    public Image Fill = null!;
    public RectTransform Knob = null!;
    public Text ValueText = null!;
    /// <summary>Where the slider stands when it shows something other than the stored value (the master volume while muted).</summary>
    public Func<float>? Shown;
    /// <summary>Told of every value the player picks, even one equal to the stored value.</summary>
    public Action<float>? Chosen;

    public float Value => Shown?.Invoke() ?? Service.Get(Def);

    /// <summary>Sets the value under a screen x (pixels) on the track, on the setting's step grid.</summary>
    public void SetFromScreenX(float x)
    {
        var r = GameObject.GetComponent<RectTransform>()!.ScreenRect;
        if (r.Width <= 0) return;
        var t = Math.Clamp((x - r.X) / r.Width, 0f, 1f);
        var raw = Def.Min + t * (Def.Max - Def.Min);
        Choose(MathF.Round((raw - Def.Min) / Def.Step) * Def.Step + Def.Min);
    }

    public void Nudge(int direction) => Choose(Def.Stepped(Value, direction));

    private void Choose(float value)
    {
        Service.Set(Def, value);
        if (Chosen is null) return;
        Chosen(Def.Nearest(value));
        Refresh();
    }

    /// <summary>Shows the stored value.</summary>
    public void Refresh()
    {
        var t = Def.Max > Def.Min ? (Value - Def.Min) / (Def.Max - Def.Min) : 0f;
        Fill.FillAmount = t;
        Knob.AnchorMin = Knob.AnchorMax = new Vector2(t, 0.5f);
        ValueText.Value = Def.Format(Value);
    }

    protected override void PointerDown(Vector2 position) => SetFromScreenX(position.X);
    protected override void PointerDrag(Vector2 position, Vector2 delta) => SetFromScreenX(position.X);
}
