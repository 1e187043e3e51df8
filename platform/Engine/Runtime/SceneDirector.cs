namespace DigSite.Engine.Runtime;

/// <summary>The scene list and the active scene; loads requested during a frame happen at its end.</summary>
public sealed class SceneDirector
{
    private readonly GameRuntime runtime;
    private readonly List<SceneEntry> scenes = [];
    private SceneEntry? pending;

    internal SceneDirector(GameRuntime runtime) => this.runtime = runtime;

    public IReadOnlyList<SceneEntry> Scenes => scenes;
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    public int LoadCount { get; private set; }
    public bool HasPendingLoad => pending is not null;

    public event Action<SceneEntry>? SceneLoaded;

    /// <summary>Raised before the active scene's objects go, while they still work (the dig site saves then).</summary>
    public event Action? SceneUnloading;

    public void Register(SceneEntry entry)
    {
        if (scenes.Exists(s => s.BuildIndex == entry.BuildIndex || s.Name == entry.Name))
            throw new InvalidOperationException($"Scene {entry.BuildIndex} '{entry.Name}' is already in the scene list.");
        scenes.Add(entry);
        scenes.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
    }

    public void LoadScene(int buildIndex)
    {
        var entry = scenes.Find(s => s.BuildIndex == buildIndex);
        if (entry is null) { runtime.Log.Error($"Scene load refused: no scene with build index {buildIndex} in the scene list."); return; }
        pending = entry;
    }

    public void LoadScene(string name)
    {
        var entry = scenes.Find(s => s.Name == name);
        if (entry is null) { runtime.Log.Error($"Scene load refused: no scene named '{name}' in the scene list."); return; }
        pending = entry;
    }

    /// <summary>Applies a requested load: everything not marked to survive goes, then the new scene is built.</summary>
    internal void ApplyPending()
    {
        if (pending is null) return;
        var entry = pending;
        pending = null;
        try { SceneUnloading?.Invoke(); }
        catch (Exception e) { runtime.Log.Error($"A scene-unloading handler failed: {e}"); }
        runtime.ClearSceneObjects();
        ActiveSceneIndex = entry.BuildIndex;
        ActiveSceneName = entry.Name;
        LoadCount++;
        runtime.BuildScene(entry.Build);
        runtime.Log.Debug($"Scene {entry.BuildIndex} '{entry.Name}' loaded.");
        SceneLoaded?.Invoke(entry);
        // The old scene is garbage now and building the new one made more. Collected here, within the load's
        // own pause, play starts with the whole young-generation allowance: the little a steady frame still
        // makes (the mesh arrays of growing pits) then takes far longer than a session to use it up, so no
        // collection stops a frame while digging.
        GC.Collect();
    }

    /// <summary>Loads the first scene at once (the host's start).</summary>
    public void Start(int buildIndex)
    {
        LoadScene(buildIndex);
        ApplyPending();
    }
}
