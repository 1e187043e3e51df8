/*
 * Opens the shovel shop and both selection panels in a headless host and measures what was laid
 * out. One theory walks the rows of Windows: it sets scale and window size, lets frames run,
 * forces a layout, and compares control rectangles through the small geometry helpers at the end.
 * The other finds the camera that renders into the screen's picture, steps through its models, and
 * projects their mesh vertices with Framing. Both take their object names from the All table, and
 * both go through Open, which loads the scene and clicks into the panel where one must be opened
 * first.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Scenes;
using DigSite.Settings;
using DigSite.Shop;

namespace DigSite.Game.Tests.Shops;

/// <summary>
/// The shovel shop and the two selection panels at every window size and interface size: the controls stand
/// apart and inside the window, the arrows sit inside the showcase's frame, and what the turntable shows stays
/// whole inside its picture.
/// </summary>
public class ShowcaseLayoutTests
{
    /// <param name="Controls">What the player reads or presses, each drawn apart from the others.</param>
    /// <param name="Framed">What lies on the showcase card: inside it, apart from each other.</param>
    public sealed record Screen(string Name, string Scene, string? Open, string[] Controls, string Card, string Picture, string[] Framed)
    {
        /// <summary>
        /// Gives test cases a short label; a record's generated text would list its members and
        /// print the arrays only as type names.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Must stay above All: static fields are initialised in textual order, and All calls
    /// Selection, which spreads this array and would find null. Being a typed array, it also gives
    /// the conditional inside that spread its type, which two bare collection expressions could
    /// not.
    /// </summary>
    private static readonly string[] OutfitButton = ["ChooseDiggerButton"];

    /// <summary>
    /// Builds object names from the prefix, so "Player" yields "PlayerTitle", "PlayerShowcaseCard"
    /// and so on. Both panels live in the same scene; only "Player" needs a click on
    /// ChooseDiggerButton to open it.
    /// </summary>
    private static Screen Selection(string p, bool outfitButton) => new(p, CharacterScene.Name, p == "Player" ? "ChooseDiggerButton" : null,
        [p + "Title", p + "TitleSub", p + "BackButton", p + "CoinCounter", p + "CoinsVideoButton", p + "NoMoney", p + "ShowcaseCard",
            p + "Strip", p + "SideCard", p + "SelectButton", .. outfitButton ? OutfitButton : []],
        p + "ShowcaseCard", p + "Showcase", [p + "Name", p + "LeftButton", p + "RightButton"]);

    /// <summary>
    /// Names must stay unique, because the turning test looks its screen up with Single. The shop
    /// row's opening click steps one shovel on, to reach a locked one.
    /// </summary>
    public static readonly Screen[] All =
    [
        Selection("Character", outfitButton: true),
        Selection("Player", outfitButton: false),
        // A locked shovel: its price, padlock and the buy and video controls show in place of PLAY.
        new("Shop", ShovelShopScene.Name, "ShovelRightButton",
            ["ShopTitle", "ShopTitleSub", "ShopBackButton", "ShopCoinCounter", "ShopCoinsVideoButton", "ShowcaseCard", "StatCardColumn",
                "ShovelBuyButton", "ShovelVideoButton"],
            "ShowcaseCard", "ShovelShowcase", ["ShovelName", "ShovelLeftButton", "ShovelRightButton", "Lock", "pricebutton"]),
    ];

    /// <summary>
    /// Three screens, five window sizes and three scales make 45 cases. The last two sizes are
    /// narrower in shape than the 16:9 ones (900 by 560 is about 1.61), so the layout is tried at
    /// more than one aspect.
    /// </summary>
    public static TheoryData<Screen, int, int, float> Windows()
    {
        var data = new TheoryData<Screen, int, int, float>();
        foreach (var s in All)
            foreach (var (w, h) in new[] { (640, 360), (1280, 720), (2560, 1440), (900, 560), (640, 400) })
                foreach (var scale in new[] { SettingList.UiScale.Min, 1f, SettingList.UiScale.Max })
                    data.Add(s, w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ControlsStandApartInsideTheWindowAndTheArrowsInsideTheFrame(Screen s, int width, int height, float uiScale)
    {
        using var f = Open(s);
        var rt = f.Host.Runtime;
        rt.Require<SettingsService>().Set(SettingList.UiScale, uiScale);
        rt.ScreenWidth = width;
        rt.ScreenHeight = height;
        // The new scale and size need frames to take effect; the explicit layout afterwards makes
        // the rectangles read below match the final state.
        f.Host.Frames(40);
        rt.Ui.Layout();

        var window = new ScreenRect(0, 0, width, height);
        // A hair of room between neighbours, so that no two frames touch.
        var gap = 4f * width / 1280f;
        // The gap follows the width: 2 pixels at 640, 4 at 1280, 8 at 2560. RectOf throws for a
        // name that is missing or inactive, so a hidden control fails here too.
        var controls = s.Controls.Select(n => (Name: n, Rect: RectOf(f, n))).ToList();
        foreach (var (name, r) in controls) Assert.True(Inside(r, window), $"{name} {r} leaves the {width}x{height} window");
        AllApart(controls, gap);

        // Framed controls must clear the card's edge by the gap, hence the shrunken card, whereas
        // the picture further down may reach the edge itself.
        var card = RectOf(f, s.Card);
        var framed = s.Framed.Select(n => (Name: n, Rect: RectOf(f, n))).ToList();
        foreach (var (name, r) in framed) Assert.True(Inside(r, Shrunk(card, gap)), $"{name} {r} is not inside its frame {card}");
        AllApart(framed, gap);

        // The picture fills the frame below the name and above the price, at the texture's own shape.
        var picture = f.Host.Find(s.Picture)!.GetComponent<Image>()!;
        var shown = RectOf(f, s.Picture);
        Assert.True(Inside(shown, card), $"{s.Picture} {shown} leaves its frame {card}");
        // Compares width over height to two decimals, so a picture stretched in one direction
        // fails. The cast keeps the texture's ratio from being an integer division.
        Assert.Equal(picture.Texture!.Width / (float)picture.Texture.Height, shown.Width / shown.Height, 2);
        // Picks the name label and, in the shop, the price. Arrows and padlock are left out, as
        // they may lie over the picture.
        foreach (var (name, r) in framed.Where(c => c.Name.EndsWith("Name", StringComparison.Ordinal) || c.Name == "pricebutton"))
            Assert.False(Overlap(r, shown), $"{name} {r} lies over the picture {shown}");
    }

    [Theory]
    [InlineData("Character")]
    [InlineData("Player")]
    [InlineData("Shop")]
    public void EveryModelAndItsPedestalStayWholeInsideThePictureAsTheyTurn(string screen)
    {
        var s = All.Single(x => x.Name == screen);
        using var f = Open(s);
        var picture = f.Host.Find(s.Picture)!.GetComponent<Image>()!;
        // The stage camera is recognised by its target: it draws into the very texture that the
        // image shows. The turntable is then looked up under the camera's parent, by the parent's
        // name with "Turntable" appended.
        var camera = f.Host.Runtime.Objects.Select(o => o.GetComponent<Camera>()).First(c => c is not null && c.TargetTexture == picture.Texture)!;
        var turntable = camera.Transform.Parent!.Find(camera.Transform.Parent.GameObject.Name + "Turntable")!;
        // Inactive objects are searched as well, and a list counts only if its first model hangs
        // under this turntable. That separates the two panels sharing one scene; Single fails if
        // no list or several match.
        var displays = f.Host.Runtime.FindObjectsOfType<ShopShowcaseSync>(includeInactive: true).Select(x => x.displays)
            .Single(d => d.Length > 0 && IsUnder(d[0].Transform, turntable));
        // The shop's arrows start with "Shovel" instead of the screen's name, so they cannot be
        // built from it.
        var back = s.Name == "Shop" ? "ShovelLeftButton" : s.Name + "LeftButton";
        var next = s.Name == "Shop" ? "ShovelRightButton" : s.Name + "RightButton";
        // Back to the first, then each in turn, through its wave and a full turn.
        for (var i = 0; i < displays.Length; i++) f.Host.ClickNamed(back);
        f.Host.Frames(2);
        var seen = new HashSet<int>();
        // Starts inverted, so the first measured box replaces both corners. It then grows over all
        // models, poses and angles for the size check at the end.
        var box = (Min: new Vector2(float.MaxValue), Max: new Vector2(float.MinValue));
        for (var m = 0; m < displays.Length; m++)
        {
            var shown = Array.FindIndex(displays, d => d.ActiveSelf);
            seen.Add(shown);
            // Ten steps of 15 frames follow the model's animation for 150 frames, and at each stop
            // eight angles 45 degrees apart are measured, making 80 boxes per model.
            for (var step = 0; step < 10; step++)
            {
                f.Host.Frames(15);
                for (var a = 0; a < 8; a++)
                {
                    // Overwrites whatever turn the frames left, so the measured angles are exact;
                    // a = 3 gives 135 degrees.
                    turntable.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 4);
                    var b = Framing(camera, picture.Texture!, turntable);
                    box = (Vector2.Min(box.Min, b.Min), Vector2.Max(box.Max, b.Max));
                    // Leaves a margin of 2 percent of the picture on all four sides.
                    Assert.True(b.Min.X >= 0.02f && b.Min.Y >= 0.02f && b.Max.X <= 0.98f && b.Max.Y <= 0.98f,
                        $"{displays[shown].Name} on its pedestal spans {b.Min}..{b.Max} of the picture");
                }
            }
            f.Host.ClickNamed(next);
            f.Host.Frames(2);
        }
        // The set drops repeats, so the count matches only if the arrow brought up a different
        // model at each step.
        Assert.Equal(displays.Length, seen.Count);
        // The models fill their picture rather than standing small in it.
        Assert.True(box.Max.Y - box.Min.Y > 0.7f, $"the showcase spans only {box.Min}..{box.Max} of its picture");
    }

    /// <summary>
    /// Walks up the parents; the root itself counts as under the root.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var x = t; x is not null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// <summary>
    /// The caller owns the returned fixture and disposes it. A click that finds no target fails at
    /// once, before any measurement.
    /// </summary>
    private static SceneFixture Open(Screen s)
    {
        var f = new SceneFixture(s.Scene);
        if (s.Open is { } open) Assert.True(f.Host.ClickNamed(open));
        f.Host.Frames(2);
        return f;
    }

    // Where everything drawn on the turntable lands in the stage camera's picture, as fractions of its width and height.
    private static (Vector2 Min, Vector2 Max) Framing(Camera camera, UiTexture texture, Transform turntable)
    {
        var renderers = new List<MeshRenderer>();
        turntable.GameObject.GetComponentsInChildren(renderers);
        // The view matrix is the inverse of the camera's placement, built from rotation and
        // position only, so scale on its parents plays no part.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(camera.Transform.Position), out var view);
        // Degrees times pi / 360 is half the angle in radians: a field of view of 60 gives tan 30,
        // about 0.577, the half height seen at depth 1.
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = texture.Width / (float)texture.Height;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in renderers)
        {
            // What is disabled or has no mesh draws nothing and must not widen the box.
            if (!r.Enabled || r.Mesh is null) continue;
            var toView = r.Transform.LocalToWorld * view;
            var p = r.Mesh.Positions;
            // Positions are stored flat as x, y, z triples, hence the step of three.
            for (var i = 0; i < p.Length; i += 3)
            {
                var v = Vector3.Transform(new Vector3(p[i], p[i + 1], p[i + 2]), toView);
                // The camera looks along negative Z, so the sign is turned to make depth positive
                // in front of it.
                var depth = -v.Z;
                // Dividing by depth gives perspective, then -1..1 is mapped to 0..1 with Y counted
                // downwards. A point on the axis lands at (0.5, 0.5); one with v.Y equal to depth
                // * tan lands on the top edge, at 0.
                var at = new Vector2((v.X / (depth * tan * aspect) + 1) / 2, (1 - v.Y / (depth * tan)) / 2);
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Growing both rectangles by half the gap turns "closer than the gap" into a plain overlap:
    /// with a gap of 4, neighbours 3 apart grow by 2 each and overlap by 1. Exactly 4 apart passes.
    /// </summary>
    private static void AllApart(List<(string Name, ScreenRect Rect)> rects, float gap)
    {
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(Grown(rects[i].Rect, gap / 2), Grown(rects[j].Rect, gap / 2)),
                    $"{rects[i].Name} {rects[i].Rect} touches {rects[j].Name} {rects[j].Rect}");
    }

    /// <summary>
    /// Skips dead and inactive objects, so a hidden namesake is not measured by mistake.
    /// </summary>
    private static ScreenRect RectOf(SceneFixture f, string name) =>
        f.Host.Runtime.Objects.First(o => o.IsAlive && o.Name == name && o.ActiveInHierarchy).GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Moves all four sides outwards: by 4, a width of 100 becomes 108. A negative amount shrinks,
    /// which Shrunk relies on.
    /// </summary>
    private static ScreenRect Grown(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static ScreenRect Shrunk(ScreenRect r, float by) => Grown(r, -by);

    /// <summary>
    /// Half a pixel of tolerance absorbs rounding: a right edge at 1280.4 still counts as inside a
    /// 1280 window.
    /// </summary>
    private static bool Inside(ScreenRect r, ScreenRect w) =>
        r.X >= w.X - 0.5f && r.Y >= w.Y - 0.5f && r.X + r.Width <= w.X + w.Width + 0.5f && r.Y + r.Height <= w.Y + w.Height + 0.5f;

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
