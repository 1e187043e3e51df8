namespace DigSite.Engine;

/// <summary>
/// A class-wide value that every game runtime keeps for itself, as a thread-local value is kept per thread:
/// the scripts' registered instances (<c>GameManager.instance</c>) and the few counters that outlive a scene.
/// A script declares one as a static read-only key and reads it through a static property, so its code
/// reads as before while the value lives in the current runtime (<see cref="GameRuntime.Current"/>).
/// </summary>
public sealed class RuntimeLocal<T>
{
    /// <summary>The current runtime's value; the type's default until the runtime sets one.</summary>
    public T Value
    {
        get => GameRuntime.RequireCurrent().ClassWideSlot(this).Value!;
        set => GameRuntime.RequireCurrent().ClassWideSlot(this).Value = value;
    }
}
