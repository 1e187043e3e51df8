using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using DigSite.Common;
using DigSite.Engine.Audio;
using DigSite.Engine.Input;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.Store;
using DigSite.Engine.UI;

namespace DigSite.Engine;

/// <summary>
/// The engine, and the owner of everything of one game: its objects and their components, the scene list,
/// the clock, delayed calls and the frame order, its log, its services and the class-wide values its
/// scripts register (<see cref="RuntimeLocal{T}"/>). Nothing of a game lives outside its runtime, so
/// several can run in one process without touching each other. The window host and the headless host
/// drive the same <see cref="RunFrame"/>.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    // The runtime whose game code runs on this flow of control. It flows into the threads and tasks started
    // from it; each runtime takes it again whenever the host hands it control (creation, every frame, a build).
    private static readonly AsyncLocal<GameRuntime?> current = new();

    private readonly List<GameObject> objects = [];
    private readonly List<Component> updatables = [];
    private readonly List<Component> updateSnapshot = [];
    private readonly List<Component> pendingAwake = [];
    private readonly List<IFrameHook> hooks = [];
    private readonly List<IFrameHook> hookSnapshot = [];
    private readonly Dictionary<Type, object> services = [];
    // Read from the main thread mostly, but a worker started by the game may read a registered instance too.
    private readonly ConcurrentDictionary<object, object> classWide = new();
    private int buildDepth;

    /// <param name="log">The game's log, made by the host first: what the host logged before this runtime existed is in it too.</param>
    public GameRuntime(IProgressStore store, IPlatformServices platform, Logger log, int? randomSeed = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(log);
        Log = log;
        Store = store;
        Platform = platform;
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Scenes = new SceneDirector(this);
        Random = new RandomSource(randomSeed);
        Input = new InputState();
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem();
        RenderSettings = new RenderSettings(log);
        MakeCurrent();
    }

    /// <summary>
    /// The runtime that last took control on this flow of control: created, ran a frame, built or changed
    /// objects. Null where no game has run (a tool, a test before its host starts).
    /// </summary>
    public static GameRuntime? Current => current.Value;

    /// <summary>The current runtime, for code that only ever runs inside a game; a clear failure anywhere else.</summary>
    public static GameRuntime RequireCurrent() => current.Value ?? throw new InvalidOperationException(
        "No game runtime is running on this thread: class-wide values such as registered instances belong to a game, " +
        "and are read only from its frames, its builders or after its host was created.");

    // Setting the same value again costs a comparison and allocates nothing, so every entry point may do it.
    private void MakeCurrent() => current.Value = this;

    /// <summary>This game's log; components write to it through their own <see cref="Component.Log"/>.</summary>
    public Logger Log { get; }

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public SceneDirector Scenes { get; }
    public IProgressStore Store { get; }
    public IPlatformServices Platform { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public RenderSettings RenderSettings { get; }

    /// <summary>The per-user folder of saves and logs (telemetry sits beside the store).</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>True while the window has the keyboard focus (always in the headless host).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Window size in pixels, never below one; the headless host keeps 1280×720.</summary>
    public int ScreenWidth { get => screenWidth; set => screenWidth = Math.Max(1, value); }
    public int ScreenHeight { get => screenHeight; set => screenHeight = Math.Max(1, value); }
    private int screenWidth = 1280;
    private int screenHeight = 720;

    /// <summary>Frames after the window gets its focus back during which a mouse press only focuses it.</summary>
    public int FocusClickFrames { get; set; } = 6;
    private bool focusSeen = true;
    private long focusRegainedFrame = long.MinValue / 2;

    /// <summary>Whether this frame's mouse presses only focus the window (it is in the background, or has only just come back).</summary>
    public bool ClicksOnlyFocus { get; private set; }

    /// <summary>Set when a full-screen overlay (a rewarded video, the pause menu) owns input.</summary>
    public bool InputBlocked { get; set; }

    public ListView<GameObject> Objects => new(objects);

    // The main camera found last, kept for the per-frame lookups (rendering, aiming, culling).
    internal Camera? MainCamera { get; set; }

    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>A service this game cannot run without; its absence is a fault in how the game was put together.</summary>
    public T Require<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s
        : throw new InvalidOperationException($"The game needs the service {typeof(T).Name}, and none is registered in this runtime.");

    /// <summary>A service whose absence is a real case (no window in the headless host, no notice at start); the caller says what then.</summary>
    public bool TryGetService<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    /// <summary>A service made the first time it is asked for (a cache of meshes, sounds or textures that this game owns).</summary>
    public T GetOrAddService<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make();
        SetService(made);
        return made;
    }

    /// <summary>The slot of a class-wide value in this runtime, made on first use; see <see cref="RuntimeLocal{T}"/>.</summary>
    internal StrongBox<T> ClassWideSlot<T>(RuntimeLocal<T> key) =>
        (StrongBox<T>)classWide.GetOrAdd(key, static _ => new StrongBox<T>());

    public void AddHook(IFrameHook hook) { if (!hooks.Contains(hook)) hooks.Add(hook); }
    public void RemoveHook(IFrameHook hook) => hooks.Remove(hook);

    private long nextSequence;

    public GameObject Create(string name, Transform? parent = null)
    {
        MakeCurrent();
        var go = new GameObject(this, name, nextSequence++);
        objects.Add(go);
        if (parent is not null) go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>Runs the builder with lifecycle calls held back until it is done, so designer-set fields are in place by Awake.</summary>
    public void Build(Action build)
    {
        MakeCurrent();
        buildDepth++;
        try { build(); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) FlushPendingAwake();
        }
    }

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

    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        MarkSurvivor(root);
    }

    private static void MarkSurvivor(Transform t)
    {
        t.GameObject.SurvivesSceneLoads = true;
        foreach (var c in t.Children) MarkSurvivor(c);
    }

    public void Destroy(GameObject obj)
    {
        if (!obj.IsAlive) return;
        MakeCurrent();
        var wasActive = obj.ActiveInHierarchy;
        obj.Transform.DetachForDestroy();
        DestroyTree(obj, wasActive);
    }

    private void DestroyTree(GameObject obj, bool wasActive)
    {
        foreach (var child in obj.Transform.Children.ToArray())
            DestroyTree(child.GameObject, wasActive && child.GameObject.ActiveSelf);
        foreach (var c in obj.Components.ToArray())
        {
            if (wasActive && c.Enabled && c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Scheduler.Guard(c, nameof(Component.OnDisable), static c => c.OnDisable());
            }
            if (c.Awoken) Scheduler.Guard(c, nameof(Component.OnDestroy), static c => c.OnDestroy());
            c.IsAlive = false;
        }
        Scheduler.ForgetObject(obj);
        Physics.Forget(obj);
        obj.IsAlive = false;
        unpruned++;
    }

    // Objects destroyed since the lists were last pruned: a frame with none to prune skips the walk.
    private int unpruned;

    internal void ClearSceneObjects()
    {
        foreach (var go in objects.ToArray())
            if (go.IsAlive && go.Transform.Parent is null && !go.SurvivesSceneLoads) Destroy(go);
        Prune();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in objects)
        {
            if (!go.IsAlive || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/> into a list the caller keeps (cleared first), for lookups made again and again.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var go in objects)
        {
            if (!go.IsAlive || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && c.IsAlive) into.Add(t);
        }
    }

    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (go.IsAlive && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (go.IsAlive && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    internal void OnComponentAdded(Component c)
    {
        MakeCurrent();
        if (c.WantsUpdate) updatables.Add(c);
        if (c is Canvas canvas) Ui.Track(canvas);
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.IsAlive || !c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        MakeCurrent();
        if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; Scheduler.Guard(c, nameof(Component.OnEnable), static c => c.OnEnable()); }
        else if (!c.Enabled && c.EnabledCalled) { c.EnabledCalled = false; Scheduler.Guard(c, nameof(Component.OnDisable), static c => c.OnDisable()); }
    }

    internal void OnHierarchyActivation(GameObject root, bool nowActive)
    {
        MakeCurrent();
        if (buildDepth > 0 && nowActive)
        {
            CollectActive(root, pendingAwake);
            return;
        }
        ApplyActivation(root, nowActive);
    }

    // The object and the descendants that are themselves switched on, each over a snapshot of its components
    // and children: a handler may add components or reparent objects as it runs. Snapshots come from the
    // shared array pool, since showing and hiding objects is an everyday thing.
    private void ApplyActivation(GameObject go, bool nowActive)
    {
        var components = go.ComponentList;
        var count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (!c.IsAlive) continue;
                if (nowActive) Activate(c);
                else if (c.EnabledCalled)
                {
                    c.EnabledCalled = false;
                    Scheduler.Guard(c, nameof(Component.OnDisable), static c => c.OnDisable());
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
        if (!nowActive) Scheduler.StopForDeactivated(go);

        var children = go.Transform.ChildList;
        var childCount = children.Count;
        var kids = ArrayPool<Transform>.Shared.Rent(childCount);
        children.CopyTo(kids);
        try
        {
            for (var i = 0; i < childCount; i++)
                if (kids[i].GameObject.ActiveSelf) ApplyActivation(kids[i].GameObject, nowActive);
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }
    }

    private static void CollectActive(GameObject go, List<Component> into)
    {
        into.AddRange(go.ComponentList);
        foreach (var child in go.Transform.ChildList)
            if (child.GameObject.ActiveSelf) CollectActive(child.GameObject, into);
    }

    private void Activate(Component c)
    {
        if (!c.IsAlive || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Scheduler.Guard(c, nameof(Component.Awake), static c => c.Awake());
        }
        if (c.Enabled && !c.EnabledCalled && c.IsAlive && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Scheduler.Guard(c, nameof(Component.OnEnable), static c => c.OnEnable());
        }
    }

    private void FlushPendingAwake()
    {
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var c in batch) Activate(c);
        }
    }

    /// <summary>Steps 1–5 of a frame: input and UI presses, Start and Update, delayed calls, physics, hooks.</summary>
    public void RunFrame(float unscaledDelta)
    {
        MakeCurrent();
        Clock.Advance(unscaledDelta);
        // The click that brings the window back belongs to the window manager, not to whatever lies under it.
        if (WindowFocused && !focusSeen) focusRegainedFrame = Clock.FrameCount;
        focusSeen = WindowFocused;
        ClicksOnlyFocus = !WindowFocused || Clock.FrameCount - focusRegainedFrame < FocusClickFrames;
        if (ClicksOnlyFocus) Input.SwallowMousePresses();
        Ui.DeliverInput();

        updateSnapshot.Clear();
        updateSnapshot.AddRange(updatables);
        foreach (var c in updateSnapshot)
        {
            if (c.Started || !c.Awoken || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Scheduler.Guard(c, nameof(Component.Start), static c => c.Start());
        }
        foreach (var c in updateSnapshot)
            if (c.Started && c.IsActiveAndEnabled) Scheduler.Guard(c, nameof(Component.Update), static c => c.Update());
        foreach (var c in updateSnapshot)
            if (c.IsActiveAndEnabled && c.Started) Scheduler.Guard(c, nameof(Component.LateUpdate), static c => c.LateUpdate());

        Scheduler.Tick();
        Physics.Step(Clock.DeltaTime);
        hookSnapshot.Clear();
        hookSnapshot.AddRange(hooks);
        foreach (var h in hookSnapshot) h.AfterPhysics(this);
        Input.EndFrame();
    }

    /// <summary>Step 7 of a frame: a requested scene load happens after the frame was drawn.</summary>
    public void EndFrame()
    {
        MakeCurrent();
        Scenes.ApplyPending();
        if (unpruned > 0 && Clock.FrameCount % 120 == 0) Prune();
    }

    private void Prune()
    {
        unpruned = 0;
        objects.RemoveAll(static o => !o.IsAlive);
        updatables.RemoveAll(static c => !c.IsAlive);
    }

    /// <summary>Raised once when the player quits or closes the window, before the scene goes (the dig site saves then).</summary>
    public event Action? Quitting;

    public void RaiseQuitting()
    {
        MakeCurrent();
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"A quit handler failed: {e}"); }
    }

    public void Dispose()
    {
        MakeCurrent();
        foreach (var go in objects.ToArray())
            if (go.IsAlive && go.Transform.Parent is null) Destroy(go);
        Prune();
        Audio.Dispose();
    }
}
