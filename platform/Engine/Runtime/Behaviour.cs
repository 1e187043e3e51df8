using DigSite.Engine.Physics;
using DigSite.Engine.Store;

namespace DigSite.Engine.Runtime;

/// <summary>
/// A game's own component: a script with the whole game runtime in reach (its store, its scenes, its interface,
/// physics and sound) and the trigger zones it stands in. The engine's own components build on the core alone.
/// </summary>
public abstract class Behaviour : Component, ITriggerListener
{
    /// <summary>The game runtime this behaviour runs in.</summary>
    public new GameRuntime Runtime => (GameRuntime)base.Runtime;

    public IProgressStore Prefs => Runtime.Store;
    public SceneDirector Scenes => Runtime.Scenes;

    public GameObject Instantiate(Func<GameRuntime, GameObject> prefab, Transform? parent = null) => Runtime.Instantiate(prefab, parent);

    /// <summary>Something entered a trigger zone this object is part of (or this object's body entered one).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Something left a trigger zone this object is part of.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    void ITriggerListener.OnTriggerEnter(Collider other) => OnTriggerEnter(other);

    void ITriggerListener.OnTriggerExit(Collider other) => OnTriggerExit(other);
}
