/*
 * Runs components' later work against a clock that is only read here: single calls by method name,
 * and coroutines that pause between steps. Invoke and Start fill two lists and Tick walks both,
 * due calls first and coroutines after, so a coroutine sees what that tick's calls did. Start also
 * runs the first step itself. Stopping a coroutine only flags it; the next Tick takes it out of
 * the list. Exceptions from the scripts' code are logged on the owner, so one failing script does
 * not hold up the others.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace DigSite.Engine;

/// <summary>Delayed calls by method name and timed sequences, both on game time and both ending with their object.</summary>
public sealed class Scheduler
{
    /// <summary>
    /// A reused record: Recycle empties its references, and Invoke sets every field again before
    /// the record re-enters the list.
    /// </summary>
    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double DueAt;
        public long Order;
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by all schedulers in the process, hence the concurrent dictionary. A failed lookup is
    /// stored as null, so a wrong name is not searched for again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Clock clock;
    private readonly List<DelayedCall> calls = [];
    private readonly List<Coroutine> routines = [];
    private readonly List<DelayedCall> dueCalls = [];
    private readonly List<Coroutine> routineSnapshot = [];
    // Games call the same few methods again and again (a dig ends a tenth of a second after it starts):
    // their delegates and call records are kept rather than made anew each time.
    private readonly Dictionary<(Component, string), Action> bound = [];
    private readonly Stack<DelayedCall> spareCalls = new();
    private readonly List<(Component, string)> unbound = [];
    private long order;

    internal Scheduler(Clock clock) => this.clock = clock;

    public int PendingCallCount => calls.Count;
    /// <summary>
    /// Still counts a finished or stopped coroutine until the end of the next Tick removes it.
    /// </summary>
    public int RunningRoutineCount => routines.Count;

    public void Invoke(Component owner, string methodName, float delay)
    {
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            owner.Log.Error($"Delayed call refused: {owner.GetType().Name} on '{owner.Name}' has no parameterless method named '{methodName}'.");
            return;
        }
        if (!bound.TryGetValue((owner, methodName), out var action))
            bound[(owner, methodName)] = action = method.CreateDelegate<Action>(method.IsStatic ? null : owner);
        // NaN, infinite and negative delays count as zero. Even then the call waits for a Tick: a
        // method that schedules itself with delay 0 runs again in the next one, because the
        // current Tick has already picked its batch.
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        var call = spareCalls.Count > 0 ? spareCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = methodName;
        call.Action = action;
        call.DueAt = clock.Time + delay;
        call.Order = order++;
        call.Cancelled = false;
        calls.Add(call);
    }

    public void CancelInvoke(Component owner, string methodName)
    {
        foreach (var c in calls)
            if (c.Owner == owner && c.Name == methodName) c.Cancelled = true;
        DropCancelled();
    }

    private void DropCancelled()
    {
        // Goes backwards so that RemoveAt shifts only entries already looked at.
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (!calls[i].Cancelled) continue;
            Recycle(calls[i]);
            calls.RemoveAt(i);
        }
    }

    private void Recycle(DelayedCall call)
    {
        // Clearing the references keeps a spare record from holding a component in memory. The
        // pool stops at 64 records; beyond that they are left to the garbage collector.
        call.Owner = null!;
        call.Action = null!;
        if (spareCalls.Count < 64) spareCalls.Push(call);
    }

    /// <summary>
    /// A call leaves the list before it runs, so a method that asks about itself gets false unless
    /// it has been scheduled again.
    /// </summary>
    public bool IsInvoking(Component owner, string methodName)
    {
        foreach (var c in calls)
            if (c.Owner == owner && c.Name == methodName && !c.Cancelled) return true;
        return false;
    }

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // Listed before it is stepped, so a StopAll made during the routine's own first step
        // reaches it too.
        routines.Add(co);
        // Like a scene script, the sequence runs up to its first wait at once.
        Step(co);
        return co;
    }

    public void Stop(Coroutine? routine)
    {
        if (routine is null) return;
        routine.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void ForgetObject(GameObject obj)
    {
        foreach (var c in calls)
            if (c.Owner.GameObject == obj) c.Cancelled = true;
        DropCancelled();
        unbound.Clear();
        // The keys are gathered first so that the dictionary is not changed while it is
        // enumerated. Dropping them releases delegates that would keep the component reachable.
        foreach (var key in bound.Keys)
            if (key.Item1.GameObject == obj) unbound.Add(key);
        foreach (var key in unbound) bound.Remove(key);
        foreach (var r in routines)
            if (r.Owner.GameObject == obj) r.IsDone = true;
    }

    /// <summary>Runs due delayed calls (in the order they fall due) and steps timed sequences.</summary>
    internal void Tick()
    {
        var now = clock.Time;
        dueCalls.Clear();
        // The tolerance absorbs rounding: ten additions of 0.1 give 0.9999999999999999, and a call
        // due at 1.0 still counts as due then.
        foreach (var c in calls)
            if (c.DueAt <= now + 1e-9) dueCalls.Add(c);
        if (dueCalls.Count > 0)
        {
            // The batch leaves the list before any of it runs, so an action may add or remove
            // pending calls without disturbing the loop below.
            foreach (var c in dueCalls) calls.Remove(c);
            // List.Sort is not stable, so Order settles ties: two calls due at 2.5 run in the
            // order they were scheduled.
            dueCalls.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));
            foreach (var c in dueCalls)
            {
                // A delayed call outlives a hidden object (a message hides itself later) but not a destroyed one.
                if (c.Cancelled || !c.Owner.IsAlive) continue;
                Guard(c.Owner, c.Name, c.Action);
            }
            foreach (var c in dueCalls) Recycle(c);
            dueCalls.Clear();
        }

        routineSnapshot.Clear();
        // Walking a copy lets a step start further coroutines. Those have already run to their
        // first wait and get their next look in the following Tick.
        routineSnapshot.AddRange(routines);
        foreach (var r in routineSnapshot)
        {
            if (r.IsDone || !r.Owner.IsAlive) { r.IsDone = true; continue; }
            // The frame test comes first, then a condition if there is one, and the resume time
            // only when there is none.
            if (r.ResumeFrame > clock.FrameCount) continue;
            if (r.Until is not null)
            {
                bool ready;
                try { ready = r.Until(); }
                catch (Exception e) { r.Owner.Log.Error($"A wait condition of {r.Owner.GetType().Name} failed: {e.Message}"); r.IsDone = true; continue; }
                if (!ready) continue;
                r.Until = null;
            }
            else if ((r.Realtime ? clock.UnscaledTime : clock.Time) + 1e-9 < r.ResumeAt) continue;
            Step(r);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    private void Step(Coroutine co)
    {
        // Loops until a real wait is reached: entering or finishing a nested sequence goes
        // straight on in the same call and costs no frame. An exception at any depth ends the
        // whole stack.
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                co.Owner.Log.Error($"Timed sequence of {co.Owner.GetType().Name} on '{co.Owner.Name}' failed: {e}");
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) co.IsDone = true;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    NextFrame(co);
                    return;
                // Started at game time 2.0 with 0.5 seconds, the wait ends in the first Tick at
                // 2.5 or later. ResumeFrame goes to 0 so that only the time decides.
                case WaitForSeconds w:
                    co.Realtime = false;
                    co.ResumeFrame = 0;
                    co.ResumeAt = clock.Time + Math.Max(0f, w.Seconds);
                    return;
                case WaitForSecondsRealtime w:
                    co.Realtime = true;
                    co.ResumeFrame = 0;
                    co.ResumeAt = clock.UnscaledTime + Math.Max(0f, w.Seconds);
                    return;
                case WaitUntil u:
                    co.Until = u.Condition;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    // IsDone is also set when the other routine is stopped or fails, so the
                    // waiting one goes on in those cases too.
                    co.Until = () => other.IsDone;
                    return;
                default:
                    NextFrame(co);
                    return;
            }
        }
    }

    private void NextFrame(Coroutine co)
    {
        // A resume time of minus infinity has always passed, which leaves the frame number as the
        // only test.
        co.Realtime = false;
        co.ResumeAt = double.NegativeInfinity;
        co.ResumeFrame = clock.FrameCount + 1;
    }

    /// <summary>Timed sequences stop when their object is hidden, as scene scripts expect.</summary>
    internal void StopForDeactivated(GameObject obj)
    {
        foreach (var r in routines)
            if (r.Owner.GameObject == obj) r.IsDone = true;
    }

    internal static void Guard(Component owner, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { owner.Log.Error($"{owner.GetType().Name}.{what} on '{owner.Name}' failed: {e}"); }
    }

    /// <summary>As <see cref="Guard(Component, string, Action)"/> for a step of the owner itself: a static lambda needs no delegate each call.</summary>
    internal static void Guard(Component owner, string what, Action<Component> step)
    {
        try { step(owner); }
        catch (Exception e) { owner.Log.Error($"{owner.GetType().Name}.{what} on '{owner.Name}' failed: {e}"); }
    }

    /// <summary>
    /// Searches one class at a time from the most derived upwards, because reflection on a derived
    /// type does not return private methods of its base classes. A match that returns a value is
    /// passed over and the search goes on in the base class.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
