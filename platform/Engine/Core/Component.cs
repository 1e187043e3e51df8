using System.Collections;
using System.Numerics;
using DigSite.Common;

namespace DigSite.Engine;

/// <summary>Something attached to a game object. Behaviours override the lifecycle methods they need.</summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    /// <summary>The runtime this component's game runs in; a game's own behaviours see the whole game runtime.</summary>
    public RuntimeCore Runtime => GameObject.Runtime;

    // Convenience views of the runtime, so game code reads like a scene script.
    public Clock Time => Runtime.Clock;
    /// <summary>The log of this component's game.</summary>
    public Logger Log => Runtime.Log;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    /// <summary>Whether the runtime counts it among the live components of its kinds.</summary>
    internal bool Tracked { get; set; }
    /// <summary>Its place in the order components were attached in, which orders the live sets.</summary>
    internal long AttachOrder { get; set; }

    /// <summary>A disabled behaviour gets no per-frame step; its operations still answer when called.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject is not null) Runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => IsAlive && enabled && GameObject.ActiveInHierarchy;

    internal void Bind(GameObject owner) => GameObject = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Whether this component's type overrides the per-frame steps (saves walking idle components).</summary>
    internal virtual bool WantsUpdate => true;

    /// <summary>Runs the named parameterless method of this object after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay);

    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    /// <summary>Runs a timed sequence on this object; it ends with the object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => Runtime.Scheduler.Stop(routine);

    public void StopAllCoroutines() => Runtime.Scheduler.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    public void Destroy(GameObject obj) => Runtime.Destroy(obj);

    public void DontDestroyOnLoad(GameObject obj) => Runtime.DontDestroyOnLoad(obj);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
