/*
 * Build makes a fixed set of hidden specks once, and Burst gives each a random heading and rewinds
 * the shared age to zero. Update then advances the age in unscaled time, and Step derives
 * position, size and fade from it alone. Once the age reaches the full duration the specks are
 * hidden and Update idles until the next Burst.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.UI;
using DigSite.Ui;
using static DigSite.Ui.UiKit;

namespace DigSite.Feedback;

/// <summary>A quick spray of soil specks from the crosshair outwards, drawn on the screen, for each dig press.</summary>
public sealed class ScreenDust : Behaviour
{
    public const float Seconds = 0.32f;
    private const int Specks = 9;
    private readonly Image[] specks = new Image[Specks];
    private readonly Vector2[] heading = new Vector2[Specks];
    /// <summary>
    /// Starting at the full duration means nothing plays before the first Burst.
    /// </summary>
    private float age = Seconds;

    public bool Playing => age < Seconds;

    /// <summary>Adds the specks to the HUD canvas, hidden until the first dig.</summary>
    public static ScreenDust Build(GameObject canvas)
    {
        var root = Rect(canvas, "ScreenDust", UiKit.Center, V(0, 0), V(10, 10));
        var dust = root.AddComponent<ScreenDust>();
        for (var i = 0; i < Specks; i++)
        {
            var go = Rect(root, "ScreenDustSpeck" + i, UiKit.Center, V(0, 0), V(14, 14));
            var img = Panel(go, new Color(0.45f, 0.33f, 0.22f, 0f), 0, ImageShape.Circle);
            img.RaycastTarget = false;
            dust.specks[i] = img;
        }
        root.SetActive(true);
        foreach (var s in dust.specks) s.GameObject.SetActive(false);
        return dust;
    }

    public void Burst()
    {
        var rnd = Runtime.Random;
        for (var i = 0; i < Specks; i++)
        {
            // Mostly downwards and to the sides, as soil flicks off a blade.
            var angle = (i / (float)Specks) * MathF.PI * 1.4f - MathF.PI * 0.2f + rnd.Range(-0.2f, 0.2f);
            // Before jitter the angles run from -36 degrees for speck 0 to 188 for speck 8; the
            // random length is how far the speck flies.
            heading[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rnd.Range(140f, 260f);
            specks[i].GameObject.SetActive(true);
        }
        age = 0;
        // Resets position and colour at once, so specks don't reappear where the last burst left
        // them.
        Step(0);
    }

    protected override void Update()
    {
        if (age >= Seconds) return;
        age += Time.UnscaledDeltaTime;
        Step(age);
    }

    private void Step(float t)
    {
        var k = Math.Clamp(t / Seconds, 0f, 1f);
        // Fast start, slow finish: at k = 0.5 a speck has covered 0.75 of its heading but only
        // 22.5 of the 90 units of drift.
        var ease = 1f - (1f - k) * (1f - k);
        for (var i = 0; i < Specks; i++)
        {
            var img = specks[i];
            if (k >= 1f) { img.GameObject.SetActive(false); continue; }
            img.Rect.AnchoredPosition = heading[i] * ease + new Vector2(0, 90f * k * k);
            var size = 18f - 10f * k;
            img.Rect.SizeDelta = new Vector2(size, size);
            img.Color = new Color(0.47f, 0.34f, 0.22f, 0.85f * (1f - k));
        }
    }
}
