using DigSite.Engine;
using DigSite.Engine.UI;

namespace DigSite.Settings;

/// <summary>One screen of the pause menu: its root, the controls the focus moves between, and what Back does.</summary>
public sealed class OptionsPage(GameObject root)
{
    public GameObject Root { get; } = root;
    public List<FocusItem> Items { get; } = [];
    public Action? Refresh { get; set; }
}
