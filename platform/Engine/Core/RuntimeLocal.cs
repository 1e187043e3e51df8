namespace DigSite.Engine;

/// <summary>
/// A class-wide value that every game runtime keeps for itself: the scripts' registered instances
/// (<c>GameManager.instance</c>) and the few counters that outlive a scene. A script declares one as a static
/// read-only key and reads it through a static property, so its code reads as the scene wiring expects; the value
/// lives in the game whose frame, build or scope is running (<see cref="RuntimeCore.Enter"/>). Code that holds
/// its own game (a component's <c>Runtime</c>) reads that game's value with <see cref="In"/> and needs no scope.
/// </summary>
public sealed class RuntimeLocal<T>
{
    /// <summary>The value in the game that is running here; a read outside every game's scope fails loudly.</summary>
    public T Value
    {
        get => RuntimeCore.RequireScoped().ClassWideSlot(this).Value!;
        set => RuntimeCore.RequireScoped().ClassWideSlot(this).Value = value;
    }

    /// <summary>The value in <paramref name="runtime"/>; the type's default until that game sets one.</summary>
    public T In(RuntimeCore runtime) => runtime.ClassWideSlot(this).Value!;

    public void Set(RuntimeCore runtime, T value) => runtime.ClassWideSlot(this).Value = value;
}
