using DigSite.Art.Models;
using DigSite.Collection;
using DigSite.Engine.Input;
using DigSite.Game.Tests.Shops;
using DigSite.Pause;
using DigSite.Scenes;

namespace DigSite.Game.Tests.Collection;

/// <summary>
/// The Collection screen, reached from the main menu and from the pause menu: it shows the collection as kept, lit
/// gems for the kinds found and silhouettes with their layer for the rest, owns the input while open, and closes back
/// to the screen it came from.
/// </summary>
public class CollectionScreenTests
{
    private const string Kept = "{\"version\":1,\"kinds\":{\"Quartz\":{\"found\":3,\"deepest\":1.24},\"Ruby\":{\"found\":1,\"deepest\":13.4}},\"sold\":12,\"deepest\":{\"kind\":\"Ruby\",\"depth\":13.4},\"milestones\":[\"first-Quartz\",\"depth-1\",\"sold-10\",\"first-Ruby\",\"depth-13\"]}";

    private static string Text(SceneFixture f, string name) => f.TextOf(name);

    [Fact]
    public void FromThePauseMenuItShowsTheKeptCollectionAndEscReturnsToThePause()
    {
        using var f = new SceneFixture(DigSiteScene.Name, s => s.SetString("GemCollection", Kept));
        var pause = f.Host.Runtime.Require<PauseMenu>();
        var screen = f.Host.Runtime.Require<CollectionScreen>();
        f.Host.PressKey(Key.Escape);
        Assert.True(pause.IsOpen);
        Assert.True(f.Host.ClickNamed(PauseMenu.CollectionName));
        Assert.True(screen.IsOpen);
        Assert.True(f.Shown(CollectionScreen.RootName));

        Assert.Equal("2 of 12 kinds found  •  4 gems dug up  •  12 gems sold", Text(f, "CollectionSummary"));
        Assert.Equal("Deepest find: Ruby, 13.4 m down", Text(f, "CollectionDeepest"));
        Assert.Equal("Quartz", Text(f, "CollectionCellTitleQuartz"));
        Assert.Equal("× 3  •  deepest 1.2 m", Text(f, "CollectionCellLineQuartz"));
        Assert.Equal("? ? ?", Text(f, "CollectionCellTitleMoonstone"));
        Assert.Equal("In the crystal layer, from 19 m down", Text(f, "CollectionCellLineMoonstone"));
        Assert.Equal("In the clay, 3 to 7 m down", Text(f, "CollectionCellLineGarnet"));
        Assert.True(screen.ShowsLit(GemKind.Ruby));
        Assert.False(screen.ShowsLit(GemKind.Diamond));
        Assert.Contains("Deeper than 13 m", Text(f, "CollectionMilestones"));
        var misfits = Layout.LabelFit.Misfits(f.Host, f.Host.Find(CollectionScreen.RootName)!);
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));

        // Esc closes the collection, not the pause menu under it; the next Esc resumes.
        f.Host.PressKey(Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(pause.IsOpen);
        Assert.False(pause.Covered);
        f.Host.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.False(f.Host.Runtime.InputBlocked);
    }

    [Fact]
    public void FromTheMainMenuItHoldsTheMenusControlsUntilBackClosesIt()
    {
        using var f = new SceneFixture(MenuScene.Name);
        var screen = f.Host.Runtime.Require<CollectionScreen>();
        Assert.True(f.Host.ClickNamed(CollectionScreen.ButtonName));
        Assert.True(screen.IsOpen);
        Assert.Equal("0 of 12 kinds found  •  0 gems dug up  •  0 gems sold", Text(f, "CollectionSummary"));
        Assert.All(GemCatalog(), k => Assert.False(screen.ShowsLit(k)));

        // Enter on the menu beneath would start the game: while the collection is open it does nothing there.
        f.Host.PressKey(Key.Enter);
        f.Host.Seconds(0.2f);
        Assert.False(f.Shown("Loading"));
        Assert.True(f.Host.ClickNamed(CollectionScreen.BackName));
        Assert.False(screen.IsOpen);
        Assert.False(f.Host.Runtime.InputBlocked);
        Assert.True(f.Host.ClickNamed("PlayButton"));
        Assert.True(f.Shown("Loading"));
    }

    private static IEnumerable<GemKind> GemCatalog() => World.GemCatalog.All.Select(g => g.Kind);
}
