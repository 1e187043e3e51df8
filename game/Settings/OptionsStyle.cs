/*
 * Builds the styled pieces of an options screen in code: cards, buttons, setting rows, sliders and
 * pills. Each builder creates its objects through UiKit under the given parent, adjusts colours,
 * corners and pivots, and returns the object or control for the caller to use. Sliders and pills
 * are placed inside a row, anchored to its right edge, while the row's label takes the left. No
 * state is kept here beyond the shared colours.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.UI;
using DigSite.Ui;
using static DigSite.Ui.UiKit;

namespace DigSite.Settings;

/// <summary>The pause menu's look, built from the game's UI kit: dark glass cards, sand titles, pill switches.</summary>
public static class OptionsStyle
{
    public static readonly Color Card = new(0.07f, 0.09f, 0.12f, 1f);
    public static readonly Color CardEdge = new(1f, 0.85f, 0.5f, 0.35f);
    public static readonly Color Slate = Color.FromRgb(0x33404D);
    public static readonly Color Row = new(1f, 1f, 1f, 0.05f);
    public static readonly Color Track = new(0f, 0f, 0f, 0.5f);

    /// <summary>A centred card with a title; returns the card.</summary>
    public static GameObject CardWithTitle(GameObject parent, string name, string title, Vector2 size)
    {
        var card = Rect(parent, name, UiKit.Center, V(0, 0), size);
        var img = Panel(card, Card, 40);
        img.Outline = CardEdge;
        img.OutlineWidth = 3;
        var band = Rect(card, name + "Band", Top, V(0, 0), V(size.X, 130), Top);
        var bandImg = Panel(band, new Color(1f, 1f, 1f, 0.04f), 40);
        // Decoration only: with raycasts off, the band does not take pointer input meant for
        // controls.
        bandImg.RaycastTarget = false;
        Label(card, name + "Title", title, 76, Top, V(0, 26), V(size.X - 80, 90), TextAlign.Center, Sand);
        return card;
    }

    public static Button MenuButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Action click, Color? color = null, float font = 42)
    {
        var b = UiKit.Button(parent, name, caption, anchor, pos, size, click, color ?? Slate, font);
        // Half the height gives fully rounded ends, capped at 30: a button 50 high gets 25, one 80
        // high gets 30.
        b.GameObject.GetComponent<Image>()!.CornerRadius = MathF.Min(size.Y * 0.5f, 30);
        return b;
    }

    /// <summary>A setting's row: a faint band with its label on the left.</summary>
    public static GameObject SettingRow(GameObject parent, string name, string label, Vector2 pos, float width)
    {
        var row = Rect(parent, name, TopLeft, pos, V(width, 70));
        Panel(row, Row, 20).RaycastTarget = false;
        // The label covers half the row's width, leaving the right side for a control. Its pivot
        // is moved to the left middle so that the 26 offset measures from the label's own left
        // edge.
        Label(row, name + "Label", label, 34, new Vector2(0, 0.5f), V(26, 0), V(width * 0.5f, 60), TextAlign.Left, Color.White).GameObject
            .GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        return row;
    }

    /// <summary>A slider at the right of a row: track, fill, knob and the value.</summary>
    public static SliderControl Slider(GameObject row, string name, SettingDef def, SettingsService service)
    {
        var track = Rect(row, name, new Vector2(1, 0.5f), V(-150, 0), V(250, 22), new Vector2(1, 0.5f));
        Panel(track, Track, 11).Outline = new Color(1, 1, 1, 0.18f);
        var fillGo = Fill(track, name + "Fill", 3);
        var fill = Panel(fillGo, Teal, 8);
        fill.FillEnabled = true;
        // Fill and knob ignore raycasts, leaving the track, which carries the SliderControl, as
        // the part that can be hit.
        fill.RaycastTarget = false;
        var knob = Rect(track, name + "Knob", V(0, 0.5f), V(0, 0), V(40, 40), Center);
        var knobImg = Panel(knob, PanelLight, 0, ImageShape.Circle);
        knobImg.Outline = Sand;
        knobImg.RaycastTarget = false;
        var value = Label(row, name + "Value", "", 32, new Vector2(1, 0.5f), V(-20, 0), V(120, 56), TextAlign.Right, Gold);
        value.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        // Added to the track once its parts exist, then handed the setting, the service and the
        // three visuals it works with. The value text starts empty.
        var s = track.AddComponent<SliderControl>();
        s.Def = def;
        s.Service = service;
        s.Fill = fill;
        s.Knob = knob.GetComponent<RectTransform>()!;
        s.ValueText = value;
        return s;
    }

    /// <summary>A pill at the right of a row showing the current choice; pressing it steps on.</summary>
    public static Button Pill(GameObject row, string name, Action click, float width = 230, float height = 58)
    {
        var b = UiKit.Button(row, name, "", new Vector2(1, 0.5f), V(-20, 0), V(width, height), click, Slate, 32);
        b.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        // Half the height makes the ends semicircles: the default 58 gives a radius of 29.
        b.GameObject.GetComponent<Image>()!.CornerRadius = height / 2;
        FillLabel(b.GameObject, name + "Text", "", 32, TextAlign.Center, Color.White, 4);
        return b;
    }

    /// <summary>
    /// Teal marks on and slate marks off. The caption goes to the Text found among the pill's
    /// children, so the pill must have one.
    /// </summary>
    public static void SetPill(Button pill, string text, bool on)
    {
        pill.GameObject.GetComponent<Image>()!.Color = on ? Teal : Slate;
        var label = pill.GameObject.GetComponentInChildren<Text>()!;
        label.Value = text;
    }
}
