using System.Numerics;
namespace DigSite.Engine.UI;

/// <summary>Picks the control the focus moves to: the nearest one in the pressed direction.</summary>
public static class FocusNavigation
{
    public static T? Next<T>(IReadOnlyList<T> items, T? current, Vector2 direction, Func<T, ScreenRect> rectOf) where T : class
    {
        if (items.Count == 0) return null;
        if (current is null || !items.Contains(current)) return items[0];
        var from = rectOf(current).Center;
        T? best = null;
        var bestScore = float.MaxValue;
        foreach (var item in items)
        {
            if (ReferenceEquals(item, current)) continue;
            var d = rectOf(item).Center - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(direction.X * d.Y - direction.Y * d.X);
            // Straight ahead wins over nearer controls far off to the side.
            var score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = item; }
        }
        return best ?? current;
    }
}
