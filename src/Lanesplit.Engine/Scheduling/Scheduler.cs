using System.Collections.Concurrent;
using System.Reflection;

namespace Lanesplit.Engine;

/// <summary>Frame routines, delayed calls by method name, delayed destroys and awaited delays.</summary>
public sealed class Scheduler
{
    private readonly Engine engine;
    private readonly List<Routine> routines = new(64);
    private readonly List<Routine> endOfFrame = new(8);
    private readonly List<Routine> fixedWaiters = new(8);
    private readonly List<InvokeEntry> invokes = new(32);
    private readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    // A real-time wait is a task's source or a reusable wait (see RealtimeWait), in the order made.
    private readonly List<(double at, TaskCompletionSource? tcs, WaitSlot? slot)> realDelays = new();
    private bool cancellingAwaited;
    private readonly List<(int frame, TaskCompletionSource tcs)> frameWaits = new();
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> methodCache = new();

    // Finished entries are kept for the next delayed call (a wheelie's count, a hint's hide).
    private readonly Stack<InvokeEntry> freeInvokes = new(32);

    private sealed class InvokeEntry
    {
        public Component Target = null!;
        public string Name = "";
        public Messages.Target Call = null!;
        public double At;
        public float Rate;
        public int CreatedFrame;
        public bool Cancelled;
    }

    internal Scheduler(Engine engine) => this.engine = engine;

    private Clock Clock => engine.Clock;

    public int RoutineCount => routines.Count + endOfFrame.Count + fixedWaiters.Count;

    // ---- routines ----

    internal Routine? Start(Component owner, IEnumerator? e)
    {
        if (e is null || !CanStart(owner)) return null;
        return Begin(new Routine(owner, e));
    }

    /// <summary>A routine made now and started later by <see cref="Start(Routine)"/>: one that starts
    /// mid-ride is made while the scene loads.</summary>
    internal static Routine Prepare(Component owner, IEnumerator e) => new(owner, e) { Prepared = true };

    /// <summary>Starts a prepared routine; one already started is not started again (null).</summary>
    internal Routine? Start(Routine prepared)
    {
        if (!prepared.Prepared)
        {
            Log.Warn($"Routine not started: '{prepared.owner.Name}' started this prepared routine before");
            return null;
        }
        if (!CanStart(prepared.owner)) return null;
        prepared.Prepared = false;
        return Begin(prepared);
    }

    private static bool CanStart(Component owner)
    {
        if (!owner.destroyed && !owner.pendingDestroy && owner.gameObject.ActiveInHierarchy) return true;
        Log.Warn($"Routine not started: '{owner.Name}' is inactive or destroyed");
        return false;
    }

    private Routine Begin(Routine r)
    {
        r.owner.everScheduled = true;
        Step(r);
        if (!r.IsDone) Park(r);
        return r;
    }

    internal static void Stop(Routine? r)
    {
        if (r is null) return;
        r.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        StopIn(routines, owner);
        StopIn(endOfFrame, owner);
        StopIn(fixedWaiters, owner);
    }

    private static void StopIn(List<Routine> list, Component owner)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].owner == (object)owner) list[i].IsDone = true;
    }

    internal void RemoveOwner(Component c)
    {
        // Most components (scenery) never wait on anything: a scene's teardown need not search the
        // routine and delayed-call lists for each of them.
        if (!c.everScheduled) return;
        StopAll(c);
        for (int i = 0; i < invokes.Count; i++)
            if (ReferenceEquals(invokes[i].Target, c)) invokes[i].Cancelled = true;
    }

    private void Park(Routine r)
    {
        switch (r.kind)
        {
            case WaitKind.EndOfFrame: endOfFrame.Add(r); break;
            case WaitKind.FixedStep: fixedWaiters.Add(r); break;
            default: routines.Add(r); break;
        }
    }

    /// <summary>Runs a routine until its next wait.</summary>
    private void Step(Routine r)
    {
        for (int guard = 0; guard < 10000; guard++)
        {
            if (r.IsDone) return;
            if (r.owner.destroyed || r.owner.pendingDestroy || !r.owner.gameObject.activeInHierarchy) { r.IsDone = true; return; }
            var top = r.Top;
            if (top is null) { r.IsDone = true; return; }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.ReportException(e, r.owner, "routine");
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                if (!r.Pop()) { r.IsDone = true; return; }
                continue; // resume the caller at once
            }
            if (SetWait(r, top.Current)) return;
        }
        Log.Error($"Routine on '{r.owner.Name}' yielded nested routines too deeply; stopped");
        r.IsDone = true;
    }

    /// <summary>Decodes what a routine yielded; false means "continue at once" (a nested routine was pushed).</summary>
    private bool SetWait(Routine r, object? y)
    {
        r.condition = null; r.instruction = null; r.task = null; r.other = null;
        switch (y)
        {
            case null:
            case NextFrameWait:
                r.kind = WaitKind.NextFrame; r.resumeFrame = Clock.FrameCount + 1; return true;
            case EndOfFrameWait:
                r.kind = WaitKind.EndOfFrame; r.resumeFrame = Clock.FrameCount; return true;
            case FixedStepWait:
                r.kind = WaitKind.FixedStep; return true;
            case WaitSeconds s:
                r.kind = WaitKind.Scaled; r.until = Clock.Time + s.Seconds; r.resumeFrame = Clock.FrameCount + 1; return true;
            case WaitRealtime s:
                r.kind = WaitKind.Realtime; r.until = Clock.RealtimeSinceStartup + s.Seconds; r.resumeFrame = Clock.FrameCount + 1; return true;
            case WaitUntil u:
                r.kind = WaitKind.Condition; r.condition = u.Condition; r.conditionWhile = false; r.resumeFrame = Clock.FrameCount; return true;
            case WaitWhile w:
                r.kind = WaitKind.Condition; r.condition = w.Condition; r.conditionWhile = true; r.resumeFrame = Clock.FrameCount; return true;
            case Routine other:
                r.kind = WaitKind.Routine; r.other = other; r.resumeFrame = Clock.FrameCount + 1; return true;
            case IEnumerator nested:
                r.Push(nested); return false;
            case IYieldInstruction ins:
                r.kind = WaitKind.Instruction; r.instruction = ins; r.resumeFrame = Clock.FrameCount + 1; return true;
            case Task t:
                r.kind = WaitKind.Task; r.task = t; r.resumeFrame = Clock.FrameCount + 1; return true;
            default:
                r.kind = WaitKind.NextFrame; r.resumeFrame = Clock.FrameCount + 1; return true;
        }
    }

    private bool Ready(Routine r)
    {
        if (Clock.FrameCount < r.resumeFrame) return false;
        switch (r.kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Scaled: return Clock.Time >= r.until - 1e-9;
            case WaitKind.Realtime: return Clock.RealtimeSinceStartup >= r.until - 1e-9;
            case WaitKind.Condition:
                try
                {
                    bool v = r.condition!();
                    return r.conditionWhile ? !v : v;
                }
                catch (Exception e)
                {
                    engine.ReportException(e, r.owner, "routine condition");
                    r.IsDone = true;
                    return false;
                }
            case WaitKind.Routine: return r.other!.IsDone;
            case WaitKind.Instruction: return !r.instruction!.KeepWaiting;
            case WaitKind.Task: return r.task!.IsCompleted;
            default: return true;
        }
    }

    /// <summary>Resumes routines whose wait is over (after Update).</summary>
    internal void RunRoutines() => RunList(routines);

    internal void RunEndOfFrame() => RunList(endOfFrame);

    internal void RunFixedWaiters() => RunList(fixedWaiters, fixedStep: true);

    private readonly List<Routine> moved = new(8);

    private void RunList(List<Routine> list, bool fixedStep = false)
    {
        int n = list.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsDone) continue;
            if (r.owner.destroyed || r.owner.pendingDestroy || !r.owner.gameObject.activeInHierarchy) { r.IsDone = true; continue; }
            if (!fixedStep && !Ready(r)) continue;
            Step(r);
            if (!r.IsDone && WaitList(r.kind) != list) moved.Add(r);
        }
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDone || WaitList(r.kind) != list) continue;
            list[w++] = r;
        }
        list.RemoveRange(w, list.Count - w);
        if (moved.Count > 0)
        {
            foreach (var r in moved) WaitList(r.kind).Add(r);
            moved.Clear();
        }
    }

    private List<Routine> WaitList(WaitKind k) => k switch
    {
        WaitKind.EndOfFrame => endOfFrame,
        WaitKind.FixedStep => fixedWaiters,
        _ => routines,
    };

    // ---- delayed calls by name ----

    internal void Invoke(Component target, string name, float delay, float rate)
    {
        var m = FindMethod(target.GetType(), name, 0);
        if (m is null)
        {
            Log.Error($"Invoke: {target.GetType().Name} has no method '{name}'");
            return;
        }
        target.everScheduled = true;
        var e = freeInvokes.Count > 0 ? freeInvokes.Pop() : new InvokeEntry();
        e.Target = target;
        e.Name = name;
        e.Call = Messages.TargetFor(m);
        e.At = Clock.Time + Math.Max(0f, delay);
        e.Rate = rate;
        e.CreatedFrame = Clock.FrameCount;
        e.Cancelled = false;
        invokes.Add(e);
    }

    /// <summary>Finds the method a delayed call by <paramref name="name"/> will run and makes its call,
    /// so the first such call on a ride makes nothing (a component does this when it starts).</summary>
    internal static void Prepare(Type type, string name)
    {
        if (FindMethod(type, name, 0) is { } m) Messages.TargetFor(m);
    }

    internal void CancelInvoke(Component target, string? name)
    {
        foreach (var e in invokes)
            if (ReferenceEquals(e.Target, target) && (name is null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string? name)
    {
        foreach (var e in invokes)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (name is null || e.Name == name)) return true;
        return false;
    }

    internal void RunInvokes()
    {
        int n = invokes.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var e = invokes[i];
            if (e.Cancelled) { any = true; continue; }
            if (e.Target.destroyed) { e.Cancelled = true; any = true; continue; }
            if (Clock.FrameCount <= e.CreatedFrame || Clock.Time < e.At - 1e-9) continue;
            if (e.Rate > 0f) e.At += e.Rate;
            else { e.Cancelled = true; any = true; }
            try { e.Call.Invoke(e.Target, null); }
            catch (TargetInvocationException tie) { engine.ReportException(tie.InnerException ?? tie, e.Target, "Invoke " + e.Name); }
            catch (Exception ex) { engine.ReportException(ex, e.Target, "Invoke " + e.Name); }
        }
        if (any) RemoveCancelled();
    }

    private void RemoveCancelled()
    {
        int kept = 0;
        for (int i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (!e.Cancelled)
            {
                invokes[kept++] = e;
                continue;
            }
            e.Target = null!;
            e.Call = null!;
            freeInvokes.Push(e);
        }
        invokes.RemoveRange(kept, invokes.Count - kept);
    }

    internal static MethodInfo? FindMethod(Type type, string name, int maxParams)
    {
        // Keyed by the parts themselves: a lookup that hits makes nothing.
        return methodCache.GetOrAdd((type, name, maxParams), static key =>
        {
            var (t, method, max) = key;
            // Asked by name, reflection builds only the methods of that name, not the type's whole
            // list (a message sent at a race's start to an object never messaged before).
            for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            {
                foreach (var member in k.GetMember(method, MemberTypes.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (member is MethodInfo m && m.GetParameters().Length <= max && !m.IsGenericMethodDefinition) return m;
            }
            return null;
        });
    }

    // ---- delayed destroy ----

    internal void DestroyLater(EngineObject obj, float delay) => delayedDestroys.Add((obj, Clock.Time + delay));

    internal void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (obj.destroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (Clock.Time >= at - 1e-9)
            {
                delayedDestroys.RemoveAt(i);
                engine.Objects.MarkForDestroy(obj);
            }
        }
    }

    // ---- awaited waits (main-thread continuations) ----

    internal Task DelayRealtime(double seconds)
    {
        if (cancellingAwaited) return Task.FromCanceled(new CancellationToken(canceled: true));
        var tcs = new TaskCompletionSource();
        realDelays.Add((Clock.RealtimeSinceStartup + seconds, tcs, null));
        return tcs.Task;
    }

    /// <summary>One reusable real-time wait: taken when a <see cref="RealtimeWait"/> is made, queued
    /// when it is awaited, given back when the awaiting code reads its result.</summary>
    internal sealed class WaitSlot
    {
        public double At;
        public Action? Continuation;
        public SynchronizationContext? Context;
        public bool Cancelled;
        public int Version;
    }

    private readonly Stack<WaitSlot> freeSlots = new(4);

    internal WaitSlot TakeSlot(double seconds)
    {
        var slot = freeSlots.Count > 0 ? freeSlots.Pop() : new WaitSlot();
        slot.At = Clock.RealtimeSinceStartup + seconds;
        slot.Cancelled = cancellingAwaited;
        return slot;
    }

    internal void Queue(WaitSlot slot, Action continuation)
    {
        slot.Continuation = continuation;
        slot.Context = SynchronizationContext.Current;
        if (slot.Cancelled) Resume(slot);
        else realDelays.Add((slot.At, null, slot));
    }

    internal void Release(WaitSlot slot)
    {
        slot.Version++;
        slot.Continuation = null;
        slot.Context = null;
        freeSlots.Push(slot);
    }

    // As a task's continuation runs: at once where it was awaited on this context (or on none),
    // else posted to the context it was awaited on.
    private static void Resume(WaitSlot slot)
    {
        var continuation = slot.Continuation;
        var context = slot.Context;
        if (continuation is null) return;
        if (context is null || context == SynchronizationContext.Current) continuation();
        else context.Post(RunPosted, continuation);
    }

    private static readonly SendOrPostCallback RunPosted = static c => ((Action)c!)();

    internal Task Frames(int frames)
    {
        if (cancellingAwaited) return Task.FromCanceled(new CancellationToken(canceled: true));
        var tcs = new TaskCompletionSource();
        frameWaits.Add((Clock.FrameCount + Math.Max(1, frames), tcs));
        return tcs.Task;
    }

    internal void RunAwaited()
    {
        if (realDelays.Count > 0)
        {
            double now = Clock.RealtimeSinceStartup;
            // Completing runs continuations inline, which may add new delays: collect first.
            List<(TaskCompletionSource? tcs, WaitSlot? slot)>? due = null;
            for (int i = realDelays.Count - 1; i >= 0; i--)
            {
                if (now >= realDelays[i].at - 1e-9)
                {
                    (due ??= TakeDueList()).Add((realDelays[i].tcs, realDelays[i].slot));
                    realDelays.RemoveAt(i);
                }
            }
            if (due is not null) Complete(due);
        }
        if (frameWaits.Count > 0)
        {
            List<(TaskCompletionSource? tcs, WaitSlot? slot)>? due = null;
            for (int i = frameWaits.Count - 1; i >= 0; i--)
            {
                if (Clock.FrameCount >= frameWaits[i].frame)
                {
                    (due ??= TakeDueList()).Add((frameWaits[i].tcs, null));
                    frameWaits.RemoveAt(i);
                }
            }
            if (due is not null) Complete(due);
        }
    }

    // The waits that came due, reused from frame to frame (an ad break's countdown completes one a
    // second mid-ride); a wait completed from inside a completion gets a list of its own.
    private readonly List<(TaskCompletionSource? tcs, WaitSlot? slot)> dueScratch = new(8);
    private bool dueInUse;

    private List<(TaskCompletionSource? tcs, WaitSlot? slot)> TakeDueList()
    {
        if (dueInUse) return new List<(TaskCompletionSource?, WaitSlot?)>();
        dueInUse = true;
        return dueScratch;
    }

    private void Complete(List<(TaskCompletionSource? tcs, WaitSlot? slot)> due)
    {
        try
        {
            for (int i = due.Count - 1; i >= 0; i--)
            {
                var (tcs, slot) = due[i];
                if (tcs is not null) tcs.TrySetResult();
                else if (slot is not null) Resume(slot);
            }
        }
        finally
        {
            due.Clear();
            if (ReferenceEquals(due, dueScratch)) dueInUse = false;
        }
    }

    /// <summary>
    /// Cancels every awaited wait at shutdown. A cancelled continuation runs inline and may wait
    /// again (a restart that retries), so each pass works on a copy, and waits made once the
    /// cancel has begun are cancelled as they are made.
    /// </summary>
    internal void CancelAwaited()
    {
        cancellingAwaited = true;
        while (realDelays.Count > 0 || frameWaits.Count > 0)
        {
            var delays = realDelays.ToArray();
            var frames = frameWaits.ToArray();
            realDelays.Clear();
            frameWaits.Clear();
            foreach (var (_, tcs, slot) in delays)
            {
                if (tcs is not null) tcs.TrySetCanceled();
                else if (slot is not null)
                {
                    slot.Cancelled = true;
                    Resume(slot);
                }
            }
            foreach (var (_, tcs) in frames) tcs.TrySetCanceled();
        }
    }
}
