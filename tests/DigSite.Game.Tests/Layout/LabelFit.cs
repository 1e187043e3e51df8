using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.UI;
using DigSite.Input;

namespace DigSite.Game.Tests.Layout;

/// <summary>What the window would draw of the labels on screen: where each one's words run past its box or into a key cap beside it.</summary>
internal static class LabelFit
{
    /// <summary>Lays the screen out at 1280×720 with the game's font and lists every label that does not fit, with why.</summary>
    public static List<string> Misfits(HeadlessHost host, GameObject under)
    {
        var rt = host.Runtime;
        rt.ScreenWidth = 1280;
        rt.ScreenHeight = 720;
        var metrics = FontAdvances.OfTheGame();
        rt.Ui.TextMetrics = metrics;
        host.Frames(1);
        rt.Ui.Layout();
        var drawn = new HashSet<Graphic>(rt.Ui.Commands.Select(c => c.Source));
        var scaleOf = rt.Ui.Commands.ToDictionary(c => c.Source, c => c.Scale);
        var texts = new List<Text>();
        under.GetComponentsInChildren(texts);
        var found = new List<string>();
        foreach (var t in texts)
        {
            if (!drawn.Contains(t) || t.Value.Length == 0) continue;
            var box = t.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var px = t.FontSize * scaleOf[t];
            var (width, lines) = t.Wrap ? Widest(metrics, t.Value, px, box.Width) : (metrics.Measure(t.Value, px).X, 1);
            if (width > box.Width + 1f) found.Add($"'{t.Value}' ({t.Name}) is {width:0} px wide in a {box.Width:0} px box");
            // The window sets lines 1.18 sizes apart.
            if (lines * px * 1.18f > box.Height + 1f) found.Add($"'{t.Value}' ({t.Name}) takes {lines} lines, {lines * px * 1.18f:0} px, in a {box.Height:0} px box");
            var col = (int)t.Align % 3;
            var left = col == 0 ? box.X : col == 1 ? box.X + (box.Width - width) / 2 : box.X + box.Width - width;
            var inked = new ScreenRect(left, box.Y, width, box.Height);
            if (t.Transform.Parent is not { } parent) continue;
            foreach (var sibling in parent.Children)
            {
                if (sibling == t.Transform || !sibling.GameObject.ActiveInHierarchy || sibling.GameObject.GetComponent<RectTransform>() is not { } rect) continue;
                var other = rect.ScreenRect;
                var isCap = sibling.GameObject.GetComponent<KeyChip>() is { shown: true };
                var isButton = sibling.GameObject.GetComponent<Button>() is not null;
                if ((isCap || isButton) && Overlap(inked, other)) found.Add($"'{t.Value}' ({t.Name}) runs into {sibling.GameObject.Name}");
            }
        }
        return found;
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    // A wrapped label is as wide as its widest line, broken as the window breaks it; a single word longer than the box sticks out.
    private static (float Width, int Lines) Widest(FontAdvances m, string text, float px, float width)
    {
        var widest = 0f;
        var lines = 0;
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && m.Measure(candidate, px).X > width) { widest = MathF.Max(widest, m.Measure(line, px).X); lines++; line = word; }
                else line = candidate;
            }
            widest = MathF.Max(widest, m.Measure(line, px).X);
            lines++;
        }
        return (widest, lines);
    }
}
