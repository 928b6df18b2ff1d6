/*
 * Steps iterator-based routines and runs delayed calls found by method name, both on behalf of
 * components. Start runs a new body at once up to its first wait; Resume later continues the
 * routines whose wait is over and then runs the delayed calls that are due. Both go through
 * Advance, which moves the innermost iterator on a routine's stack and leaves the reason for the
 * pause in waiting and resumeFrame for the next Resume to test. Stopping a routine or cancelling a
 * call sets a flag, and flagged entries are swept from the lists afterwards.
 */
using System.Collections;
using System.Reflection;

namespace Pillion.Engine;

/// <summary>Something a routine can yield to wait for.</summary>
public abstract class YieldInstruction
{
    internal abstract void Begin(GameClock clock);
    internal abstract bool IsDone(GameClock clock);
}

/// <summary>Waits a number of seconds of scaled game time (stretches with the time scale).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly double seconds;
    double due;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    /// <summary>
    /// The due time lives in the instance, so two routines must not wait on one instance at once:
    /// the later Begin moves it for both.
    /// </summary>
    internal override void Begin(GameClock clock) => due = clock.GameTimeExact + seconds;
    /// <summary>
    /// The margin absorbs rounding in summed frame times: ten steps of 0.1 give 0.9999999999999999,
    /// which still ends a wait due at 1.
    /// </summary>
    internal override bool IsDone(GameClock clock) => clock.GameTimeExact >= due - 1e-9;
}

/// <summary>Waits a number of seconds of real time (ignores the time scale).</summary>
public sealed class WaitForRealSeconds : YieldInstruction
{
    readonly double seconds;
    double due;
    public WaitForRealSeconds(float seconds) => this.seconds = seconds;
    internal override void Begin(GameClock clock) => due = clock.RealTimeExact + seconds;
    internal override bool IsDone(GameClock clock) => clock.RealTimeExact >= due - 1e-9;
}

/// <summary>Waits until a condition holds (checked once per frame, after update).</summary>
public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    /// <summary>
    /// Nothing is tested here, so even a condition that already holds waits for a later Resume.
    /// </summary>
    internal override void Begin(GameClock clock) { }
    internal override bool IsDone(GameClock clock) => condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override void Begin(GameClock clock) { }
    internal override bool IsDone(GameClock clock) => !condition();
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Component owner;
    /// <summary>
    /// Nested iterators, innermost on top; the routine ends when the last one is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    /// <summary>
    /// Counts only while waiting is null; otherwise the yielded instruction decides.
    /// </summary>
    internal long resumeFrame;

    internal Routine(Component owner, IEnumerator body) { this.owner = owner; stack.Push(body); }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>Stops the routine; it will not resume.</summary>
    public void Stop() => IsFinished = true;

    internal override void Begin(GameClock clock) { }
    /// <summary>
    /// A stopped or failed routine also counts as finished, so whoever waits for it goes on.
    /// </summary>
    internal override bool IsDone(GameClock clock) => IsFinished;
}

/// <summary>Runs routines and delayed calls; resumed once per frame after update.</summary>
internal sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> routines = new();
    readonly List<DelayedCall> calls = new();
    // what this frame resumes: routines and calls started meanwhile wait for the next frame
    readonly List<Routine> resuming = new();
    readonly List<DelayedCall> calling = new();

    sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required MethodInfo? Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    public RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        // The routine is listed before its first step, so a StopAll made by the body itself
        // reaches it. It may come back already finished.
        Advance(r);
        return r;
    }

    /// <summary>Frame step 4: resumes every routine whose wait is over, then runs due delayed calls.</summary>
    public void Resume()
    {
        var clock = world.Clock;
        resuming.AddRange(routines);
        try
        {
            foreach (var r in resuming)
            {
                if (r.IsFinished) continue;
                // A null yielded in frame 7 sets resumeFrame to 8, so a Resume still in frame 7
                // passes over it.
                if (r.waiting == null) { if (r.resumeFrame > clock.FrameCount) continue; }
                else if (r.waiting is YieldInstruction y && !y.IsDone(clock)) continue;
                Advance(r);
            }
        }
        finally { resuming.Clear(); }
        routines.RemoveAll(r => r.IsFinished);

        if (calls.Count == 0) return;
        calling.AddRange(calls);
        try
        {
            foreach (var call in calling)
            {
                if (call.Cancelled || call.Due > clock.GameTimeExact + 1e-9) continue;
                // Only destruction drops a call; an inactive owner is still called, unlike with
                // routines.
                if (call.Owner.destroyed) { call.Cancelled = true; continue; }
                // Settled before the call, so a CancelInvoke inside the method sticks. Repeats
                // count from the due time, not from now: due 1.0, repeat 0.1, time 1.35 runs once
                // and leaves 1.1, and later frames catch up one call each.
                if (call.Repeat > 0) call.Due += call.Repeat; else call.Cancelled = true;
                try { call.Method!.Invoke(call.Owner, null); }
                catch (TargetInvocationException ex) { Log.Error($"Delayed call {call.Name} failed in {call.Owner}: {ex.InnerException}"); }
            }
        }
        finally { calling.Clear(); }
        calls.RemoveAll(c => c.Cancelled);
    }

    void Advance(Routine r)
    {
        var clock = world.Clock;
        while (!r.IsFinished)
        {
            // Tested before each step: a destroyed or inactive owner ends the routine for good
            // rather than pausing it.
            if (r.owner.destroyed || r.owner.owner is not { ActiveInHierarchy: true }) { r.IsFinished = true; return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine failed in {r.owner}: {ex}");
                // Ends the whole stack; enclosing iterators get no chance to catch a nested
                // failure.
                r.IsFinished = true;
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsFinished = true; return; }
                continue; // the enclosing routine goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    r.waiting = null;
                    r.resumeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step in this same call.
                    r.stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    // IsDone is not asked here, so a wait of zero seconds still pauses until a
                    // later Resume.
                    y.Begin(clock);
                    r.waiting = y;
                    return;
                default:
                    r.waiting = null;
                    r.resumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.IsFinished = true;
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in routines) if (r.owner.owner == go) r.IsFinished = true;
    }

    public void Invoke(Component owner, string methodName, float delay, float repeat)
    {
        // Private methods declared on a base class are not found by this search.
        var method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        if (method == null)
        {
            Log.Error($"Delayed call: {owner.GetType().Name} has no parameterless method named '{methodName}' ({owner}).");
            return;
        }
        // A negative delay becomes zero, and the call still waits for a Resume pass to run it.
        calls.Add(new DelayedCall { Owner = owner, Name = methodName, Method = method, Due = world.Clock.GameTimeExact + Math.Max(0f, delay), Repeat = repeat });
    }

    public void CancelInvoke(Component owner, string? methodName)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (methodName == null || c.Name == methodName)) c.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string? methodName) =>
        calls.Any(c => !c.Cancelled && c.Owner == owner && (methodName == null || c.Name == methodName));

    /// <summary>Ends every routine and delayed call (scene change), except those of objects in <paramref name="keep"/>.</summary>
    public void Clear(Scene? keep = null)
    {
        // An owner without an object has no scene, so its routines end even when keep is given.
        foreach (var r in routines)
            if (keep == null || r.owner.owner?.Scene != keep) r.IsFinished = true;
        routines.RemoveAll(r => r.IsFinished);
        calls.RemoveAll(c => keep == null || c.Owner.owner?.Scene != keep);
    }
}
