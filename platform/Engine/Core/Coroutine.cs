/*
 * Holds the state of one running sequence, owned by a component; its stack starts with the routine
 * given, and code outside the assembly can read only IsDone.
 */
using System.Collections;

namespace DigSite.Engine;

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
