using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Input;
using DigSite.Settings;
using static DigSite.Ui.UiKit;

namespace DigSite.Pause;

/// <summary>
/// The pause menu of the dig site and the screens around it: Esc, the pause binding or Start opens it, and so
/// can the window losing focus. While it is open game time stands still, the cursor is free and the menu
/// owns the input; closing it puts the time scale, the input and the cursor back exactly as they were.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string RootName = "PauseMenu";
    public const string PausePageName = "PausePage";
    public const string ResumeName = "PauseResumeButton";
    public const string SaveName = "PauseSaveButton";
    public const string SettingsName = "PauseSettingsButton";
    public const string ControlsName = "PauseControlsButton";
    public const string MenuName = "PauseMenuButton";
    public const string CollectionName = "PauseCollectionButton";
    public const string QuitName = "PauseQuitButton";
    public const string QuitConfirmName = "PauseQuitConfirm";
    public const string QuitYesName = "PauseQuitYesButton";
    public const string QuitNoName = "PauseQuitNoButton";

    public SettingsService Service = null!;
    public KeyBindings Bindings = null!;
    public PauseScenes SceneList = null!;
    public GameObject Root = null!;
    public GameObject FocusRing = null!;
    public Text Toast = null!;
    /// <summary>Opens the gem collection over the menu; set by the collection when the game starts.</summary>
    public Action? OpenCollection;

    private readonly ModalFocus modal = new();
    private OptionsPage pausePage = null!;
    private OptionsPage settingsPage = null!;
    private ControlsScreen controls = null!;
    private OptionsPage current = null!;
    private Button saveButton = null!;
    private GameObject quitConfirm = null!;
    private readonly List<FocusItem> quitItems = [];
    private float savedTimeScale = 1f;
    private bool savedCursorLocked;
    private bool wasFocused = true;
    private float toastTime;

    public bool IsOpen { get; private set; }

    /// <summary>
    /// Set while a screen opened from the menu (the collection) lies over it and takes the input; the frame it is
    /// lifted the menu still waits, so the key that closed that screen does nothing more here.
    /// </summary>
    public bool Covered
    {
        get => covered;
        set
        {
            if (covered && !value) uncoveredFrame = Time.FrameCount;
            covered = value;
        }
    }

    private bool covered;
    private long uncoveredFrame = -1;
    /// <summary>The screen shown: "PausePage", "SettingsPage" or "ControlsPage"; empty while closed.</summary>
    public string CurrentPage => IsOpen ? current.Root.Name : "";

    /// <summary>Builds the menu's screens under <paramref name="canvas"/>, hidden.</summary>
    public void BuildScreens(GameObject canvas)
    {
        Root = Fill(canvas, RootName);
        Panel(Root, new Color(0.02f, 0.03f, 0.05f, 0.62f), 0, ImageShape.Rectangle);

        var page = Fill(Root, PausePageName);
        pausePage = new OptionsPage(page);
        var card = OptionsStyle.CardWithTitle(page, "PauseCard", "Paused", V(720, 990));
        Label(card, "PauseHint", "Esc or Start to carry on", 28, Top, V(0, 120), V(640, 40), TextAlign.Center, Muted);
        (string Name, string Caption, Action Click, Color Colour)[] buttons =
        [
            (ResumeName, "Resume", Resume, Teal),
            (SaveName, "Save the dig site", SaveDigSite, OptionsStyle.Slate),
            (SettingsName, "Settings", () => Show(settingsPage), OptionsStyle.Slate),
            (ControlsName, "Controls", () => Show(controls.Page), OptionsStyle.Slate),
            (CollectionName, "Gem collection", () => OpenCollection?.Invoke(), OptionsStyle.Slate),
            (MenuName, "Main menu", BackToMenu, OptionsStyle.Slate),
            (QuitName, "Quit game", AskToQuit, Danger),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, click, colour) = buttons[i];
            var b = OptionsStyle.MenuButton(card, name, caption, Top, V(0, 180 + i * 110), V(560, 92), click, colour, 42);
            pausePage.Items.Add(new FocusItem(b.GameObject, b));
            if (name == SaveName) saveButton = b;
        }

        quitConfirm = Fill(page, QuitConfirmName);
        Panel(quitConfirm, new Color(0, 0, 0, 0.6f), 0, ImageShape.Rectangle);
        var quitCard = Rect(quitConfirm, QuitConfirmName + "Card", Center, V(0, 0), V(900, 380));
        Panel(quitCard, OptionsStyle.Card, 36).Outline = Sand;
        Label(quitCard, QuitConfirmName + "Title", "Quit Dig Site?", 56, Top, V(0, 50), V(800, 80), TextAlign.Center, Sand);
        Label(quitCard, QuitConfirmName + "Body", "Your progress is kept.", 32, Top, V(0, 140), V(800, 50), TextAlign.Center, Muted);
        var no = OptionsStyle.MenuButton(quitCard, QuitNoName, "Keep playing", Bottom, V(-200, -40), V(360, 96), CancelQuit, Teal, 38);
        var yes = OptionsStyle.MenuButton(quitCard, QuitYesName, "Quit", Bottom, V(200, -40), V(360, 96), Quit, Danger, 38);
        quitItems.Add(new FocusItem(no.GameObject, no));
        quitItems.Add(new FocusItem(yes.GameObject, yes));
        quitConfirm.SetActive(false);

        settingsPage = SettingsScreen.Build(Root, Service, () => Show(pausePage));
        controls = new ControlsScreen(Bindings);
        controls.Build(Root, () => Show(pausePage));
        Service.Changed += _ => { if (IsOpen && current == settingsPage) settingsPage.Refresh?.Invoke(); };

        var toastBox = Rect(Root, "PauseToast", Bottom, V(0, -70), V(620, 84));
        Panel(toastBox, Teal.WithAlpha(0.95f), 42).RaycastTarget = false;
        Toast = FillLabel(toastBox, "PauseToastText", "", 36, TextAlign.Center, Color.White, 6);
        toastBox.SetActive(false);

        current = pausePage;
        Root.SetActive(false);
    }

    protected override void OnEnable() => Scenes.SceneUnloading += CloseForSceneChange;
    protected override void OnDisable() => Scenes.SceneUnloading -= CloseForSceneChange;

    /// <summary>The menu belongs to the dig site and the selection and shop screens, not the splash or the main menu.</summary>
    public bool PausableScene
    {
        get
        {
            var name = Scenes.ActiveSceneName;
            return name.Length > 0 && !SceneList.WithoutPause.Contains(name);
        }
    }

    private bool InDigSite => Scenes.ActiveSceneName == SceneList.DigSite;

    protected override void Update()
    {
        var input = Runtime.Input;
        var focused = Runtime.WindowFocused;
        var lostFocus = wasFocused && !focused;
        wasFocused = focused;
        if (!IsOpen)
        {
            // Another overlay (a rewarded video) owns the input: it pauses the game its own way.
            if (Runtime.InputBlocked) return;
            // Esc answers the topmost panel first; only with none left does it pause.
            var esc = EscRequested(input);
            if (esc && Runtime.Ui.Panels.CloseTopmost()) return;
            if (!PausableScene) return;
            if (esc || input.WasPadPressed(GamepadButton.Start) || lostFocus && Service.IsOn(SettingList.PauseOnFocusLoss)) Open();
            return;
        }

        if (Covered || uncoveredFrame == Time.FrameCount)
        {
            if (FocusRing.ActiveSelf) FocusRing.SetActive(false);
            return;
        }
        if (toastTime > 0 && (toastTime -= Time.UnscaledDeltaTime) <= 0) Toast.GameObject.Transform.Parent!.GameObject.SetActive(false);
        if (current == controls.Page && controls.HandleCapture(input, Time.FrameCount)) { ShowFocus(); return; }
        var items = current == controls.Page ? controls.ActiveItems : quitConfirm.ActiveSelf ? quitItems : current.Items;
        modal.Drive(input, items, Back);
        if (IsOpen && current == pausePage && !quitConfirm.ActiveSelf && input.WasPadPressed(GamepadButton.Start)) Resume();
        ShowFocus();
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        savedTimeScale = Time.TimeScale;
        savedCursorLocked = Runtime.Input.CursorLocked;
        Time.TimeScale = 0f;
        Runtime.InputBlocked = true;
        Runtime.Input.CursorLocked = false;
        Root.SetActive(true);
        saveButton.GameObject.SetActive(InDigSite);
        Show(pausePage);
        Log.Debug("Pause menu opened.");
    }

    public void Resume()
    {
        if (!IsOpen) return;
        Close();
        Runtime.Input.CursorLocked = savedCursorLocked;
    }

    /// <summary>Saves the dig site's terrain now; the button shows only in the dig site.</summary>
    public void SaveDigSite()
    {
        var save = FindObjectOfType<TerrainSaveSystem>();
        if (save is null) return;
        save.SaveTerrain();
        ShowToast("Dig site saved");
    }

    /// <summary>Back to the main menu; from the dig site through its manager, which saves the terrain on the way.</summary>
    public void BackToMenu()
    {
        Close();
        if (InDigSite && GameManager.InstanceIn(Runtime) is { } gm && gm.IsAlive) gm.Main_Menu();
        else Scenes.LoadScene(SceneList.MainMenu);
    }

    /// <summary>Quitting asks first: a stray click on the last button must not end the game.</summary>
    public void AskToQuit()
    {
        Log.Debug("Pause menu asks whether to quit.");
        quitConfirm.SetActive(true);
        modal.Reset();
    }

    private void CancelQuit()
    {
        quitConfirm.SetActive(false);
        modal.Reset();
    }

    public void Quit()
    {
        Close();
        Runtime.Platform.Quit();
    }

    private void Back()
    {
        if (quitConfirm.ActiveSelf) { CancelQuit(); return; }
        if (current == controls.Page && controls.Back()) return;
        if (current == pausePage) Resume();
        else Show(pausePage);
    }

    private void Show(OptionsPage page)
    {
        if (current == controls.Page) controls.Close();
        quitConfirm.SetActive(false);
        foreach (var p in (ReadOnlySpan<OptionsPage>)[pausePage, settingsPage, controls.Page]) p.Root.SetActive(p == page);
        if (current != page) Log.Debug($"Pause menu shows {page.Root.Name}.");
        current = page;
        page.Refresh?.Invoke();
        modal.Reset();
    }

    private void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Show(pausePage);
        Root.SetActive(false);
        FocusRing.SetActive(false);
        modal.Forget();
        Time.TimeScale = savedTimeScale;
        Runtime.InputBlocked = false;
        Log.Debug("Pause menu closed.");
    }

    private void CloseForSceneChange() => Close();

    private bool EscRequested(InputState input) => input.WasKeyPressed(Key.Escape) || Bindings.WasPressed(input, GameAction.Pause);

    private void ShowToast(string text)
    {
        Toast.Value = text;
        Toast.GameObject.Transform.Parent!.GameObject.SetActive(true);
        toastTime = 2.2f;
    }

    // The ring sits on the focused control when the keyboard or the gamepad moved there.
    private void ShowFocus()
    {
        var item = modal.Focus;
        var show = modal.ShowRing && item is not null && item.Usable;
        if (FocusRing.ActiveSelf != show) FocusRing.SetActive(show);
        if (show) Engine.UI.FocusRing.Place(FocusRing, item!.Rect);
    }
}
