using DigSite.Engine.Runtime;
using System.Globalization;
using System.Numerics;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.World;
using DigSite.Settings;
using DigSite.Ui;
using static DigSite.Ui.UiKit;

namespace DigSite.Collection;

/// <summary>
/// The Collection screen, over whatever screen opened it (the main menu, or the pause menu on the dig site and the
/// screens around it): every gem kind as its own model on a shelf of twelve, lit and turning once found, a dark
/// silhouette with its layer as a hint until then; how many of each, the deepest find, the gems sold and the
/// milestones. While it is open it owns the input; Esc, B or Back close it.
/// </summary>
public sealed class CollectionScreen : Behaviour
{
    public const string RootName = "CollectionScreen";
    public const string BackName = "CollectionBackButton";
    public const string ButtonName = "CollectionButton";

    /// <summary>Columns and rows of the shelf.</summary>
    public const int Columns = 6;
    public const int Rows = 2;
    private const float CellWidth = 260f;
    private const float CellHeight = 300f;
    private const float PictureHeight = 180f;
    // The shelf in the stage's world: half a metre a cell, filmed nearly straight on.
    private const float MetresPerUnit = 0.5f / CellWidth;
    private const float ShelfTop = 218f;
    private const float StageFieldOfView = 14f;
    private static readonly Vector3 StageSpot = new(0, -600, 0);

    public GameObject Root = null!;
    public GameObject FocusRing = null!;
    public Text Summary = null!;
    public Text Deepest = null!;
    public Text Milestones = null!;

    private readonly ModalFocus modal = new();
    private readonly List<FocusItem> items = [];
    private readonly List<Cell> cells = [];
    private GameObject stage = null!;
    private UiTexture shelfTexture = null!;
    private bool savedBlocked;
    private bool savedCursorLocked;
    private Action? onClose;

    private sealed record Cell(GemInfo Info, Image Frame, Text Title, Text Line, Transform Spin, MeshRenderer[] Renderers, Material[] Lit);

    // A kind not found yet: its shape, unlit and all but black.
    private readonly Material silhouette = new() { BaseColor = new Color(0.15f, 0.16f, 0.19f, 1f), Shader = ShaderKind.Unlit };

    public bool IsOpen { get; private set; }

    /// <summary>Builds the screen, hidden, on its own canvas; its stage stands far under every scene.</summary>
    public static CollectionScreen Build(GameRuntime rt, GameObject canvas)
    {
        var screen = canvas.AddComponent<CollectionScreen>();
        screen.BuildScreen(canvas);
        return screen;
    }

    private void BuildScreen(GameObject canvas)
    {
        Root = Fill(canvas, RootName);
        Panel(Root, new Color(0.02f, 0.03f, 0.05f, 0.9f), 0, ImageShape.Rectangle);
        var card = OptionsStyle.CardWithTitle(Root, "CollectionCard", "Gem collection", V(1720, 1000));
        Summary = Label(card, "CollectionSummary", "", 34, Top, V(0, 124), V(1600, 46), TextAlign.Center, Color.White);
        Deepest = Label(card, "CollectionDeepest", "", 30, Top, V(0, 170), V(1600, 42), TextAlign.Center, Gold);

        var shelfSize = V(Columns * CellWidth, Rows * CellHeight);
        var shelf = Rect(card, "CollectionShelf", Top, V(0, ShelfTop), shelfSize);
        stage = BuildStage(shelfSize);
        for (var i = 0; i < GemCatalog.All.Count && i < Columns * Rows; i++)
        {
            var info = GemCatalog.All[i];
            var (col, row) = (i % Columns, i / Columns);
            var cell = Rect(shelf, "CollectionCell" + info.Kind, TopLeft, V(col * CellWidth + 8, row * CellHeight + 8), V(CellWidth - 16, CellHeight - 16), TopLeft);
            var frame = Panel(cell, OptionsStyle.Row, 24);
            frame.RaycastTarget = false;
            var title = Label(cell, "CollectionCellTitle" + info.Kind, "", 30, Top, V(0, PictureHeight + 2), V(CellWidth - 28, 40), TextAlign.Center, Color.White);
            var line = Label(cell, "CollectionCellLine" + info.Kind, "", 22, Top, V(0, PictureHeight + 42), V(CellWidth - 28, 54), TextAlign.Top, Muted);
            line.Wrap = true;
            line.Shadow = false;
            cells.Add(PlaceGem(info, col, row, frame, title, line));
        }
        var picture = Rect(card, "CollectionPicture", Top, V(0, ShelfTop), shelfSize);
        var img = picture.AddComponent<Image>();
        img.Shape = ImageShape.Texture;
        img.Texture = shelfTexture;
        img.RaycastTarget = false;

        Milestones = Label(card, "CollectionMilestones", "", 28, Top, V(0, ShelfTop + Rows * CellHeight + 10), V(1600, 44), TextAlign.Center, Muted);
        var back = OptionsStyle.MenuButton(card, BackName, "Back", Bottom, V(0, -26), V(360, 84), Close, Teal, 40);
        items.Add(new FocusItem(back.GameObject, back));
        FocusRing = FocusHighlight.Build(canvas, "CollectionFocusRing");
        Root.SetActive(false);
    }

    private GameObject BuildStage(Vector2 shelfSize)
    {
        var rt = Runtime;
        var root = rt.Create("CollectionStage");
        root.Transform.Position = StageSpot;
        var height = shelfSize.Y * MetresPerUnit;
        var eye = rt.Create("CollectionStageCamera", root.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 0, height / 2 / MathF.Tan(StageFieldOfView * MathF.PI / 360f));
        var cam = eye.AddComponent<Camera>();
        cam.IsMain = false;
        cam.FieldOfView = StageFieldOfView;
        cam.NearClip = 0.5f;
        cam.FarClip = 20f;
        cam.ClearColor = Color.Clear;
        cam.TargetTexture = shelfTexture = new UiTexture { Name = "collection/shelf", Width = 1170, Height = (int)(1170 * shelfSize.Y / shelfSize.X) };
        rt.DontDestroyOnLoad(root);
        root.SetActive(false);
        return root;
    }

    private Cell PlaceGem(GemInfo info, int col, int row, Image frame, Text title, Text line)
    {
        var shelfW = Columns * CellWidth;
        var shelfH = Rows * CellHeight;
        // The picture's middle in shelf units (y down), then in the stage's metres (y up).
        var centre = new Vector2((col + 0.5f) * CellWidth, row * CellHeight + 8 + PictureHeight / 2 + 6);
        var at = new Vector3((centre.X - shelfW / 2) * MetresPerUnit, (shelfH / 2 - centre.Y) * MetresPerUnit, 0);
        var spin = Runtime.Create("CollectionSpin" + info.Kind, stage.Transform);
        spin.Transform.LocalPosition = at;
        var gem = GemModels.Build(Runtime, info.Kind);
        gem.Tag = "Untagged";
        gem.Transform.SetParent(spin.Transform);
        // Stood on its middle and a little tipped toward the eye, a little smaller than in the field so that the
        // widest kinds keep clear of the name under them as they turn.
        gem.Transform.LocalPosition = new Vector3(0, -0.08f, 0);
        spin.Transform.LocalScale = new Vector3(0.86f);
        spin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        if (gem.GetComponent<BlobShadow>() is { } blob) blob.Enabled = false;
        var renderers = new List<MeshRenderer>();
        gem.GetComponentsInChildren(renderers);
        return new Cell(info, frame, title, line, gem.Transform, [.. renderers], [.. renderers.Select(r => r.Material)]);
    }

    /// <summary>Opens the screen over the one beneath; <paramref name="closed"/> runs when it is closed again.</summary>
    public void Open(Action? closed = null)
    {
        if (IsOpen) return;
        IsOpen = true;
        onClose = closed;
        savedBlocked = Runtime.InputBlocked;
        savedCursorLocked = Runtime.Input.CursorLocked;
        Runtime.InputBlocked = true;
        Runtime.Input.CursorLocked = false;
        Refresh();
        Root.SetActive(true);
        stage.SetActive(true);
        modal.Reset();
        Log.Debug("Collection screen opened.");
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Root.SetActive(false);
        stage.SetActive(false);
        FocusRing.SetActive(false);
        modal.Forget();
        Runtime.InputBlocked = savedBlocked;
        Runtime.Input.CursorLocked = savedCursorLocked;
        Log.Debug("Collection screen closed.");
        var then = onClose;
        onClose = null;
        then?.Invoke();
    }

    protected override void OnEnable() => Scenes.SceneUnloading += Close;
    protected override void OnDisable() => Scenes.SceneUnloading -= Close;

    protected override void Update()
    {
        if (!IsOpen) return;
        // The found gems turn on real time: the pause menu beneath has stopped the game's clock.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.UnscaledDeltaTime * 0.9f);
        foreach (var c in cells)
            if (c.Renderers.Length > 0 && c.Renderers[0].Material != silhouette) c.Spin.LocalRotation = turn * c.Spin.LocalRotation;
        modal.Drive(Runtime.Input, items, Close);
        var focus = modal.Focus;
        var ring = IsOpen && modal.ShowRing && focus is not null && focus.Usable;
        if (FocusRing.ActiveSelf != ring) FocusRing.SetActive(ring);
        if (ring) Engine.UI.FocusRing.Place(FocusRing, focus!.Rect);
    }

    /// <summary>Shows the collection as it stands now.</summary>
    public void Refresh()
    {
        var record = CollectionBook.For(Runtime).Record;
        var c = CultureInfo.InvariantCulture;
        Summary.Value = $"{record.KindsFound.ToString(c)} of {GemCatalog.All.Count.ToString(c)} kinds found  •  {Gems(record.TotalFound)} dug up  •  {Gems(record.Sold)} sold";
        Deepest.Value = record.DeepestKind is { } kind
            ? $"Deepest find: {TitleOf(kind)}, {record.DeepestDepth.ToString("0.0", c)} m down"
            : "No gems found yet: dig for one at the arrow!";
        foreach (var cell in cells)
        {
            var found = record.FoundOf(cell.Info.Kind);
            var layer = LayerNames.Of(cell.Info.Layer);
            if (found > 0)
            {
                cell.Title.Value = cell.Info.Title;
                cell.Title.Color = Color.White;
                cell.Line.Value = $"× {found.ToString(c)}  •  deepest {record.DeepestOf(cell.Info.Kind).ToString("0.0", c)} m";
                cell.Frame.Color = GemModels.ColorOf(cell.Info.Kind).WithAlpha(0.22f);
                for (var i = 0; i < cell.Renderers.Length; i++) cell.Renderers[i].Material = cell.Lit[i];
            }
            else
            {
                cell.Title.Value = "? ? ?";
                cell.Title.Color = Muted;
                cell.Line.Value = $"In the {layer}, {LayerNames.DepthOf(cell.Info.Layer)}";
                cell.Frame.Color = OptionsStyle.Row;
                foreach (var r in cell.Renderers) r.Material = silhouette;
                cell.Spin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            }
        }
        Milestones.Value = record.Milestones.Count == 0
            ? "Milestones: the first gem of each kind, new depth records and gems sold are kept here."
            : $"Milestones ({record.Milestones.Count.ToString(c)}):  " + string.Join("  •  ", record.Milestones.TakeLast(4).Reverse().Select(Describe));
    }

    /// <summary>Whether a kind shows lit (found) or as a silhouette.</summary>
    public bool ShowsLit(GemKind kind) => cells.Find(c => c.Info.Kind == kind) is { } cell && cell.Renderers.Length > 0 && cell.Renderers[0].Material != silhouette;

    private static string Gems(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " gem" : " gems");

    private static string TitleOf(string kind) => Enum.TryParse<GemKind>(kind, out var k) && Enum.IsDefined(k) ? GemCatalog.Of(k).Title : kind;

    /// <summary>A kept milestone, said briefly.</summary>
    public static string Describe(string id)
    {
        if (id == CollectionRecord.CompleteId) return "Collection complete";
        var dash = id.IndexOf('-');
        if (dash < 0) return id;
        var (what, of) = (id[..dash], id[(dash + 1)..]);
        return what switch
        {
            "first" => "First " + TitleOf(of),
            "depth" => $"Deeper than {of} m",
            "sold" => $"{of} gems sold",
            _ => id,
        };
    }
}
