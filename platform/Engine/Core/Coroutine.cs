using System.Collections;

namespace DigSite.Engine;

/// <summary>Waits in game seconds (honours the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits in real seconds (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed sequence.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double ResumeAt { get; set; }
    internal bool Realtime { get; set; }
    internal long ResumeFrame { get; set; }
    internal Func<bool>? Until { get; set; }
    public bool IsDone { get; internal set; }
}
