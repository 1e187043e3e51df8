/*
 * Ties a transform and a list of components to one runtime. Both ways of adding a component bind
 * it to its owner and list it before the runtime hears of it, so lifecycle calls that follow can
 * already find it. Activity combines the object's own switch with those of its ancestors, and the
 * runtime is told only when the combined state changes. Lookups walk the transform tree down or up
 * and skip destroyed components.
 */
namespace DigSite.Engine;

/// <summary>A named, tagged thing in a scene: a transform and the components attached to it.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    internal GameObject(RuntimeCore runtime, string name, long sequence)
    {
        Runtime = runtime;
        Name = name;
        Sequence = sequence;
        Transform = new Transform(this);
    }

    // Its place in the order objects were made in, which breaks ties in drawing order.
    internal long Sequence { get; }

    public RuntimeCore Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool SurvivesSceneLoads { get; internal set; }
    public ListView<Component> Components => new(components);

    internal List<Component> ComponentList => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // The walk starts at this object, so one switch that is off, here or on an ancestor,
            // makes it inactive.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return IsAlive;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows (true) or hides (false) the object and, through it, its children.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive) return;
        // Taken before the flip to compare with the state after it: under a hidden parent both are
        // false, so the new switch is stored but the runtime is not called.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.OnHierarchyActivation(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        // The owner is set on the first attach, so a second one throws, even on the same object.
        if (c.GameObject is not null) throw new InvalidOperationException("A component belongs to one object.");
        c.Bind(this);
        components.Add(c);
        Runtime.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When nothing is found the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object and ignores activity, so the nearest match wins even when it is
        // hidden.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Only switches from this object down are tested, so a call under a hidden parent still
        // collects. Matches are appended; the list is not cleared.
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && c.IsAlive) into.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public override string ToString() => Name;
}
