using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using DigSite.Common;

namespace DigSite.Engine;

/// <summary>
/// The bottom of a game's runtime: its objects and their components, the components' lifecycle, the live
/// components by kind, the clock and delayed calls, the game's log, its services and the class-wide values its
/// scripts register. The subsystems (interface, physics, sound, rendering, the ground) build on it; the game
/// runtime puts them together on top and runs the frame. Nothing of a game lives outside its runtime, so several
/// can run in one process without touching each other.
/// </summary>
public class RuntimeCore : IDisposable
{
    // The game whose code runs on this thread now: set for the length of a frame, a build, a change of objects or
    // an explicit scope, and given back after. Per thread, as a frame is: a worker the game starts has none.
    [ThreadStatic] private static RuntimeCore? scoped;

    private readonly List<GameObject> objects = [];
    private readonly List<Component> pendingAwake = [];
    private readonly List<Component> updateSnapshot = [];
    private readonly List<IFrameHook> hooks = [];
    private readonly List<IFrameHook> hookSnapshot = [];
    private readonly Dictionary<Type, object> services = [];
    // Read from the main thread mostly, but a worker started by the game may read a registered instance too.
    private readonly ConcurrentDictionary<object, object> classWide = new();
    private readonly Dictionary<Type, KindSet> kinds = [];
    // For each component type met, the sets a live component of that type belongs to; remade as kinds are asked for.
    private readonly Dictionary<Type, KindSet[]> setsOfType = [];
    private readonly ScriptSet scripts = new();
    private int buildDepth;
    private long nextSequence;
    // Objects destroyed since the list was last pruned: a frame with none to prune skips the walk.
    private int unpruned;

    /// <param name="log">The game's log, made by the host first: what the host logged before this runtime existed is in it too.</param>
    public RuntimeCore(Logger log, int? randomSeed = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        Log = log;
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Random = new RandomSource(randomSeed);
    }

    /// <summary>This game's log; components write to it through their own <see cref="Component.Log"/>.</summary>
    public Logger Log { get; }

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public RandomSource Random { get; }

    /// <summary>The per-user folder of saves and logs (telemetry and the kept ground sit beside the store).</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>Window size in pixels, never below one; the headless host keeps 1280×720.</summary>
    public int ScreenWidth { get => screenWidth; set => screenWidth = Math.Max(1, value); }
    public int ScreenHeight { get => screenHeight; set => screenHeight = Math.Max(1, value); }
    private int screenWidth = 1280;
    private int screenHeight = 720;

    public ListView<GameObject> Objects => new(objects);

    // ---- Scope ----

    /// <summary>
    /// Runs what follows for this game until the scope is disposed: a class-wide value read on this thread is this
    /// game's. The runtime enters it itself for its frames, builds and changes of objects; a test or a host that
    /// calls into a game between frames enters it explicitly.
    /// </summary>
    public RuntimeScope Enter()
    {
        var previous = scoped;
        scoped = this;
        return new RuntimeScope(previous);
    }

    internal static void Leave(RuntimeCore? previous) => scoped = previous;

    /// <summary>The game running on this thread; a clear failure outside every game's frame, build and scope.</summary>
    internal static RuntimeCore RequireScoped() => scoped ?? throw new InvalidOperationException(
        "A class-wide value (a registered instance such as GameManager.instance) was read outside every game's frame, " +
        "build and scope, so there is no telling which game's it is. Read it through the game's own runtime " +
        "(a wired reference), or enter the game first: using (runtime.Enter()) { ... }.");

    /// <summary>The slot of a class-wide value in this runtime, made on first use; see <see cref="RuntimeLocal{T}"/>.</summary>
    internal StrongBox<T> ClassWideSlot<T>(RuntimeLocal<T> key) =>
        (StrongBox<T>)classWide.GetOrAdd(key, static _ => new StrongBox<T>());

    // ---- Services ----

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

    public void AddHook(IFrameHook hook) { if (!hooks.Contains(hook)) hooks.Add(hook); }
    public void RemoveHook(IFrameHook hook) => hooks.Remove(hook);

    // ---- Live components by kind ----

    /// <summary>
    /// The components that are a <typeparamref name="T"/>, alive, enabled and on an object shown in the hierarchy,
    /// in the order they were attached. The runtime keeps the set as components are added, switched on and off,
    /// shown, hidden and destroyed; the first question for a kind gathers it once, every later one costs a look-up,
    /// and walking it allocates nothing and never meets an unrelated object.
    /// </summary>
    public LiveSet<T> Live<T>() where T : class
    {
        if (kinds.TryGetValue(typeof(T), out var set)) return new LiveSet<T>(set);
        set = new KindSet<T>();
        foreach (var go in objects)
            foreach (var c in go.ComponentList)
                if (c.Tracked && c is T) set.Items.Add(c);
        set.Items.Sort(static (a, b) => a.AttachOrder.CompareTo(b.AttachOrder));
        kinds.Add(typeof(T), set);
        setsOfType.Clear();
        return new LiveSet<T>(set);
    }

    private KindSet[] SetsOf(Component c)
    {
        var type = c.GetType();
        if (setsOfType.TryGetValue(type, out var sets)) return sets;
        var found = new List<KindSet>();
        if (scripts.Accepts(c)) found.Add(scripts);
        foreach (var set in kinds.Values)
            if (set.Accepts(c)) found.Add(set);
        sets = [.. found];
        setsOfType.Add(type, sets);
        return sets;
    }

    // Brings the component's place in the sets in line with whether it is live now.
    private void Track(Component c)
    {
        var live = c.IsAlive && c.Enabled && c.GameObject.ActiveInHierarchy;
        if (live == c.Tracked) return;
        c.Tracked = live;
        foreach (var set in SetsOf(c))
        {
            if (live) set.Add(c);
            else set.Remove(c);
        }
    }

    private void TrackTree(GameObject go)
    {
        foreach (var c in go.ComponentList) Track(c);
        foreach (var child in go.Transform.ChildList) TrackTree(child.GameObject);
    }

    // ---- Objects ----

    public GameObject Create(string name, Transform? parent = null)
    {
        using var scope = Enter();
        var go = new GameObject(this, name, nextSequence++);
        objects.Add(go);
        if (parent is not null) go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>Runs the builder with lifecycle calls held back until it is done, so designer-set fields are in place by Awake.</summary>
    public void Build(Action build)
    {
        using var scope = Enter();
        buildDepth++;
        try { build(); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) FlushPendingAwake();
        }
    }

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
        using var scope = Enter();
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
            Track(c);
        }
        Scheduler.ForgetObject(obj);
        obj.IsAlive = false;
        unpruned++;
    }

    /// <summary>Destroys every object not marked to survive scene loads (a scene load's first half).</summary>
    internal void ClearSceneObjects()
    {
        foreach (var go in objects.ToArray())
            if (go.IsAlive && go.Transform.Parent is null && !go.SurvivesSceneLoads) Destroy(go);
        Prune();
    }

    /// <summary>The first live <typeparamref name="T"/> (see <see cref="Live{T}"/>), or with <paramref name="includeInactive"/> the first on any object.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive) return Live<T>().First;
        foreach (var go in objects)
        {
            if (!go.IsAlive) continue;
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
        if (!includeInactive) { Live<T>().CopyTo(into); return; }
        into.Clear();
        foreach (var go in objects)
        {
            if (!go.IsAlive) continue;
            foreach (var c in go.Components)
                if (c is T t && c.IsAlive) into.Add(t);
        }
    }

    /// <summary>The first shown object of that name; walks every object, so not for a per-frame step.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (go.IsAlive && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    /// <summary>The first shown object with that tag; walks every object, so not for a per-frame step.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (go.IsAlive && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    // ---- Lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        using var scope = Enter();
        c.AttachOrder = nextSequence++;
        Track(c);
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.IsAlive) return;
        using var scope = Enter();
        Track(c);
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; Scheduler.Guard(c, nameof(Component.OnEnable), static c => c.OnEnable()); }
        else if (!c.Enabled && c.EnabledCalled) { c.EnabledCalled = false; Scheduler.Guard(c, nameof(Component.OnDisable), static c => c.OnDisable()); }
    }

    /// <summary>The object was shown or hidden (by itself or by a new parent): its shown descendants follow.</summary>
    internal void OnHierarchyActivation(GameObject root, bool nowActive)
    {
        using var scope = Enter();
        TrackTree(root);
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

    // ---- The frame's parts ----

    /// <summary>Start for the behaviours new since the last frame, then Update and LateUpdate for every live one, over a snapshot.</summary>
    protected void RunBehaviours()
    {
        updateSnapshot.Clear();
        updateSnapshot.AddRange(scripts.Items);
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
        updateSnapshot.Clear();
    }

    /// <summary>The frame hooks, over a snapshot: a hook may add or remove hooks.</summary>
    protected void RunHooks()
    {
        hookSnapshot.Clear();
        hookSnapshot.AddRange(hooks);
        foreach (var h in hookSnapshot) h.AfterPhysics(this);
    }

    /// <summary>Drops destroyed objects from the list now and then (every two seconds at 60 fps, when there are any).</summary>
    protected void PruneNowAndThen()
    {
        if (unpruned > 0 && Clock.FrameCount % 120 == 0) Prune();
    }

    private void Prune()
    {
        unpruned = 0;
        objects.RemoveAll(static o => !o.IsAlive);
    }

    /// <summary>Destroys every object, survivors included.</summary>
    public virtual void Dispose()
    {
        using var scope = Enter();
        foreach (var go in objects.ToArray())
            if (go.IsAlive && go.Transform.Parent is null) Destroy(go);
        Prune();
        GC.SuppressFinalize(this);
    }
}
