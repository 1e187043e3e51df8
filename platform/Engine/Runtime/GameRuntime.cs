using DigSite.Common;
using DigSite.Engine.Audio;
using DigSite.Engine.Input;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.Store;
using DigSite.Engine.UI;

namespace DigSite.Engine.Runtime;

/// <summary>
/// The engine put together for one game: the core's objects, clock and services, with the game's store, its
/// machine, its scenes and the subsystems (input, interface, physics, sound, render settings) on top, and the
/// order of a frame. The window host and the headless host drive the same <see cref="RunFrame"/>.
/// </summary>
public sealed class GameRuntime : RuntimeCore, IUiHost
{
    private bool focusSeen = true;
    private long focusRegainedFrame = long.MinValue / 2;

    /// <param name="log">The game's log, made by the host first: what the host logged before this runtime existed is in it too.</param>
    public GameRuntime(IProgressStore store, IPlatformServices platform, Logger log, int? randomSeed = null) : base(log, randomSeed)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(platform);
        Store = store;
        Platform = platform;
        Scenes = new SceneDirector(this);
        Input = new InputState();
        Ui = new UiSystem(this, Input, this);
        Physics = new PhysicsWorld(log);
        Audio = new AudioSystem();
        RenderSettings = new RenderSettings(log);
        // The subsystems' own components (a collider, a sound player, a button) reach their system through the core.
        SetService(store);
        SetService(Ui);
        SetService(Physics);
        SetService(Audio);
        SetService(RenderSettings);
    }

    public SceneDirector Scenes { get; }
    public IProgressStore Store { get; }
    public IPlatformServices Platform { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public RenderSettings RenderSettings { get; }

    /// <summary>True while the window has the keyboard focus (always in the headless host).</summary>
    public bool WindowFocused { get; set; } = true;

    int IUiHost.SceneLoadCount => Scenes.LoadCount;

    /// <summary>Frames after the window gets its focus back during which a mouse press only focuses it.</summary>
    public int FocusClickFrames { get; set; } = 6;

    /// <summary>Whether this frame's mouse presses only focus the window (it is in the background, or has only just come back).</summary>
    public bool ClicksOnlyFocus { get; private set; }

    /// <summary>Set when a full-screen overlay (a rewarded video, the pause menu) owns input.</summary>
    public bool InputBlocked { get => Ui.InputBlocked; set => Ui.InputBlocked = value; }

    public GameObject Instantiate(Func<GameRuntime, GameObject> prefab, Transform? parent = null)
    {
        GameObject? made = null;
        Build(() =>
        {
            made = prefab(this);
            if (parent is not null) made.Transform.SetParent(parent);
        });
        return made!;
    }

    internal void BuildScene(Action<GameRuntime> build) => Build(() => build(this));

    /// <summary>Steps 1–5 of a frame: input and UI presses, Start and Update, delayed calls, physics, hooks.</summary>
    public void RunFrame(float unscaledDelta)
    {
        using var scope = Enter();
        Clock.Advance(unscaledDelta);
        // The click that brings the window back belongs to the window manager, not to whatever lies under it.
        if (WindowFocused && !focusSeen) focusRegainedFrame = Clock.FrameCount;
        focusSeen = WindowFocused;
        ClicksOnlyFocus = !WindowFocused || Clock.FrameCount - focusRegainedFrame < FocusClickFrames;
        if (ClicksOnlyFocus) Input.SwallowMousePresses();
        Ui.DeliverInput();
        RunBehaviours();
        Scheduler.Tick();
        Physics.Step(Clock.DeltaTime);
        RunHooks();
        Input.EndFrame();
    }

    /// <summary>Step 7 of a frame: a requested scene load happens after the frame was drawn.</summary>
    public void EndFrame()
    {
        using var scope = Enter();
        Scenes.ApplyPending();
        PruneNowAndThen();
    }

    /// <summary>Raised once when the player quits or closes the window, before the scene goes (the dig site saves then).</summary>
    public event Action? Quitting;

    public void RaiseQuitting()
    {
        using var scope = Enter();
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"A quit handler failed: {e}"); }
    }

    public override void Dispose()
    {
        base.Dispose();
        Audio.Dispose();
    }
}
