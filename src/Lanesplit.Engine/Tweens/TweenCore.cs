/*
 * Advances one tween, which either interpolates a single property or drives a timeline of child
 * tweens and callbacks. Goto is the entry point: it turns elapsed seconds into a loop index and a
 * place in that loop, then either ApplyFraction eases and writes a value, or MoveSequence and
 * Drive pass the move on to the children's own Goto. Startup runs on the first forward move and
 * captures the start and end state that later writes rely on, so the configuration has to be in
 * place before then. User callbacks and failed writes can kill the core in mid-move, which is why
 * alive is tested again after them.
 */
namespace Lanesplit.Engine;

internal enum TweenKind : byte { Tweener, Sequence }

/// <summary>What a tweener writes each step.</summary>
internal enum TweenProp : byte
{
    /// <summary>
    /// Reads with this value give back startV and writes do nothing, because neither switch has a
    /// case for it.
    /// </summary>
    None,
    CustomFloat, CustomVector2, CustomVector3, CustomColor,
    /// <summary>A float with an explicit start that is only reported (value tweens).</summary>
    ReportFloat,
    LocalPosition, Position, LocalScale, LocalRotation, Rotation,
    Color, ColorAlpha, Alpha, FillAmount, Value, AnchoredPosition,
}

/// <summary>How the start and end values are combined.</summary>
internal enum ValueMode : byte
{
    /// <summary>Component-wise interpolation of up to four floats.</summary>
    Plain,
    /// <summary>Shortest-way rotation.</summary>
    Slerp,
    /// <summary>Euler angles interpolated as numbers.</summary>
    Euler,
    /// <summary>
    /// The turn is multiplied on the left of the start rotation, so it happens around the outer
    /// axes, not the target's own.
    /// </summary>
    WorldAxisAdd,
    /// <summary>
    /// The turn is multiplied on the right of the start rotation, so it happens around the target's
    /// own axes.
    /// </summary>
    LocalAxisAdd,
    /// <summary>Offsets from the start value along precomputed points (shake, punch).</summary>
    Vibration,
    /// <summary>
    /// Position along the waypoints, measured by distance, so with a linear ease the speed stays
    /// about even over long and short segments.
    /// </summary>
    Path,
}

internal enum VibrationKind : byte { Shake, Punch }

/// <summary>
/// One item on a sequence's timeline. Drive tests Callback first, so an entry that had both would
/// only run the callback.
/// </summary>
internal struct SequenceEntry
{
    /// <summary>
    /// Seconds from the start of the sequence's loop; AddEntry sorts by this.
    /// </summary>
    public float Start;
    /// <summary>
    /// Seconds the child takes up. Zero or less makes Drive treat the child as a single instant at
    /// Start.
    /// </summary>
    public float Length;
    public TweenCore? Tween;
    public Action? Callback;
}

/// <summary>
/// One tween's state. Pooled by <see cref="TweenSystem"/>: a killed core bumps its generation so old
/// handles stop reaching it, and goes back to the pool at the next compaction.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>
    /// Tolerance for landing on the end, scaled by durations above one second. With a duration of 2
    /// and 3 loops, a time of 5.999999 is within 2e-6 of 6 and is snapped to 6, so rounding in
    /// summed time steps can't leave a tween just short of completing.
    /// </summary>
    private const double EndEpsilon = 1e-6;

    internal readonly TweenSystem system;
    internal TweenCore(TweenSystem system) => this.system = system;

    // identity
    internal int generation;
    internal int uniqueId;
    internal bool alive;
    internal TweenKind kind;
    internal TweenLibrary library;
    internal TweenCore? parent;

    /// <summary>In the system's pool; a record is pushed there once however many lists still hold it.</summary>
    internal bool pooled;
    internal object? target;
    internal EngineObject? owner;
    internal object? id;

    // timing
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    /// <summary>
    /// Goto never looks at the delay; its caller has to take it off the time first.
    /// </summary>
    internal float delay;
    internal float delayElapsed;
    internal bool delayDone;
    /// <summary>
    /// Seconds over all loops, not within the current one. Goto reads it as the previous position,
    /// so changing it elsewhere changes which loops and entries count as crossed. It stays 0 for a
    /// tween without duration.
    /// </summary>
    internal double elapsed;
    internal bool playing;
    internal bool backwards;
    internal bool complete;
    internal bool started;
    internal bool startFired;
    internal bool autoKill = true;
    internal bool unscaled;
    internal float speed = 1f;

    // easing
    internal Ease ease;
    internal float overshoot = EaseFunctions.DefaultOvershoot;
    internal float period;
    internal AnimationCurve? easeCurve;
    internal Func<float, float>? easeFunc;

    // value
    internal TweenProp prop;
    internal ValueMode mode;
    /// <summary>
    /// Bits 1, 2, 4 and 8 stand for X, Y, Z and W. A cleared bit leaves that component as the
    /// target has it: 0b0101 writes X and Z only.
    /// </summary>
    internal byte axisMask = 0b1111;
    internal bool relative;
    /// <summary>
    /// Makes Startup take startV as already set instead of reading the target; only the Plain mode
    /// looks at it.
    /// </summary>
    internal bool explicitStart;
    internal bool isFrom;
    /// <summary>
    /// The value as given: an end value, an offset when relative is set, or Euler angles for the
    /// rotation modes. Startup derives endV, endQ or changeV from it.
    /// </summary>
    internal Vector4 input;
    internal Vector4 startV, endV, changeV;
    internal Quaternion startQ, endQ;
    /// <summary>
    /// Held untyped and cast according to prop, so the delegate type must match exactly, such as
    /// Func&lt;float&gt; and Action&lt;float&gt; for CustomFloat. A mismatch throws, which kills
    /// the tween.
    /// </summary>
    internal Delegate? getter, setter;

    // vibration and path
    internal VibrationKind vibration;
    internal Vector3 strength;
    internal float vibrato, randomness, elasticity;
    internal bool fadeOut;
    /// <summary>
    /// Path points with the start at index 0, or the offsets of a shake or punch. The array can be
    /// longer than pointCount, so loops must stop at pointCount and not at Length.
    /// </summary>
    internal Vector3[] points = Array.Empty<Vector3>();
    internal int pointCount;
    /// <summary>
    /// Distance along the path from the start to each sample, never decreasing. Like points, it may
    /// have stale values past the part in use.
    /// </summary>
    internal float[] lengths = Array.Empty<float>();
    internal int pathResolution = 10;
    internal PathType pathType;
    internal PathMode pathMode;
    internal bool orientToPath;
    /// <summary>
    /// Last waypoint index reported. At -1 nothing has been reported, so the first write also
    /// announces index 0.
    /// </summary>
    internal int waypoint = -1;

    // sequence
    internal readonly List<SequenceEntry> entries = new(8); // room for a light loop of five steps without growing
    internal float lastAppendStart;
    /// <summary>
    /// False until the first forward move of the timeline and again after a full rewind, so that
    /// entries at time 0 count as crossed.
    /// </summary>
    internal bool sequenceBegun;

    // callbacks
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill, onRewind;
    internal Action<int>? onWaypoint;

    /// <summary>
    /// Infinite for a negative loop count, so comparisons against the end simply fail. The product
    /// is taken in double to keep precision over many loops.
    /// </summary>
    internal double FullDuration => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    internal bool IsSequenced => parent is not null;

    /// <summary>
    /// Drops references so a pooled core does not keep targets or closures in memory, while the
    /// point and length arrays keep their capacity. It leaves generation, pooled, kind, library and
    /// vibration as they are, so a new use has to set what it needs of these itself.
    /// </summary>
    internal void Reset()
    {
        uniqueId = 0;
        alive = false;
        parent = null;
        target = null;
        owner = null;
        id = null;
        duration = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        delay = delayElapsed = 0f;
        delayDone = false;
        elapsed = 0;
        playing = backwards = complete = started = startFired = false;
        autoKill = true;
        unscaled = false;
        speed = 1f;
        ease = Ease.Linear;
        overshoot = EaseFunctions.DefaultOvershoot;
        period = 0f;
        easeCurve = null;
        easeFunc = null;
        prop = TweenProp.None;
        mode = ValueMode.Plain;
        axisMask = 0b1111;
        relative = explicitStart = isFrom = false;
        input = startV = endV = changeV = default;
        startQ = endQ = Quaternion.Identity;
        getter = setter = null;
        strength = default;
        vibrato = randomness = elasticity = 0f;
        fadeOut = false;
        // Only the used part is zeroed; the array itself is kept for the next use.
        if (pointCount > 0) Array.Clear(points, 0, pointCount);
        pointCount = 0;
        pathResolution = 10;
        pathType = PathType.Linear;
        pathMode = PathMode.Ignore;
        orientToPath = false;
        waypoint = -1;
        entries.Clear();
        lastAppendStart = 0f;
        sequenceBegun = false;
        onStart = onUpdate = onStepComplete = onComplete = onKill = onRewind = null;
        onWaypoint = null;
    }

    /// <summary>
    /// An owner merely waiting to be destroyed already counts as gone. Without an owner this is
    /// false, so such a tween is not stopped by this test.
    /// </summary>
    internal bool OwnerGone => owner is not null && (owner.destroyed || owner.pendingDestroy);

    internal GameObject? OwnerObject => owner switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        _ => null,
    };

    // ---------------------------------------------------------------- easing

    internal float Evaluate(float t)
    {
        if (easeCurve is not null) return easeCurve.Evaluate(t);
        if (easeFunc is not null) return easeFunc(t);
        return EaseFunctions.Evaluate(ease, t, overshoot, period);
    }

    // ---------------------------------------------------------------- start-up

    /// <summary>Reads the start values. False (and the tween is killed) when the target cannot be read.</summary>
    internal bool Startup()
    {
        // Set before anything is read, because the path case shifts its points in place and must
        // not run twice.
        started = true;
        // A sequence has no value of its own. Its children start when Drive first reaches them, so
        // a later child reads the value an earlier one left behind.
        if (kind == TweenKind.Sequence) return true;
        if (OwnerGone) { system.Kill(this, false, silent: true); return false; }
        try
        {
            switch (mode)
            {
                case ValueMode.Plain:
                {
                    var cur = explicitStart ? startV : ReadPlain();
                    var end = relative ? cur + input : input;
                    // Swapped after the relative sum. With a current value of 5 and an input of 2
                    // the tween runs from 2 to 5, or from 7 to 5 when relative.
                    if (isFrom) (cur, end) = (end, cur);
                    startV = cur;
                    endV = end;
                    changeV = end - cur;
                    break;
                }
                case ValueMode.Slerp:
                {
                    var cur = ReadRotation();
                    var endEuler = new Vector3(input.X, input.Y, input.Z);
                    // The relative turn goes on the right, so it is made around the target's own
                    // axes.
                    var end = relative ? Quaternion.Normalize(cur * Quat.Euler(endEuler)) : Quat.Euler(endEuler);
                    if (isFrom) (cur, end) = (end, cur);
                    startQ = cur;
                    endQ = end;
                    break;
                }
                case ValueMode.Euler:
                {
                    var q = ReadRotation();
                    // Keeping angles as plain numbers allows full turns: 0 to 360 spins once,
                    // while as rotations the two ends are the same and Slerp would not move.
                    var curE = Quat.ToEuler(q);
                    var cur = new Vector4(curE, 0f);
                    var end = relative ? cur + input : input;
                    if (isFrom) (cur, end) = (end, cur);
                    startV = cur;
                    endV = end;
                    changeV = end - cur;
                    break;
                }
                case ValueMode.WorldAxisAdd:
                case ValueMode.LocalAxisAdd:
                    startQ = ReadRotation();
                    changeV = input;
                    break;
                case ValueMode.Vibration:
                    // The start is kept apart from the offsets, so each step writes start plus
                    // offset and errors do not build up.
                    if (prop is TweenProp.LocalRotation or TweenProp.Rotation) startQ = ReadRotation();
                    else startV = ReadPlain();
                    BuildVibration();
                    break;
                case ValueMode.Path:
                {
                    var cur = ReadPlain();
                    // SetPath left slot 0 free for this. For a relative path the given points are
                    // then shifted by it: a start of (1,0,0) turns waypoint (2,0,0) into (3,0,0).
                    // The lengths have to be built after that.
                    points[0] = new Vector3(cur.X, cur.Y, cur.Z);
                    if (relative)
                        for (int i = 1; i < pointCount; i++) points[i] += points[0];
                    BuildPathLengths();
                    break;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Engine.Current?.ReportException(e, null, "tween start");
            system.Kill(this, false, silent: true);
            return false;
        }
    }

    // ---------------------------------------------------------------- moving in time

    /// <summary>Moves the tween to <paramref name="e"/> seconds from its start (loops included, delay
    /// excluded), applying the value and firing the callbacks crossed on the way.</summary>
    internal void Goto(double e, bool backwardHint)
    {
        if (!alive) return;
        double full = FullDuration;
        if (e < 0) e = 0;
        if (e >= full - EndEpsilon * Math.Max(1.0, duration)) e = full;

        if (!started)
        {
            // A tween that never started has written nothing, so going back only records the time.
            // Reading start values here would capture them too early.
            if (backwardHint) { elapsed = e; return; }
            if (!Startup()) return;
        }
        // onStart fires once per use of the core, after the start values are read and before the
        // first value is written, so changes it makes to the target do not alter the captured
        // start.
        if (!startFired && !backwardHint)
        {
            startFired = true;
            Fire(onStart);
            if (!alive) return;
        }

        // Without duration there is no fraction to compute, and the later division by duration
        // would fail. A forward move jumps to the end and a backward one to the start, with a
        // single onStepComplete whatever the loop count.
        if (duration <= 0f)
        {
            elapsed = 0;
            if (backwardHint)
            {
                if (kind == TweenKind.Sequence) Drive(0f, -1f, false);
                else ApplyFraction(0, 0f);
                complete = false;
                return;
            }
            // As elapsed stays 0 here, this flag is the only sign that the end was already
            // applied; it stops the callbacks from firing on each further step.
            if (complete) return;
            if (kind == TweenKind.Sequence) Drive(-1f, 0f, true);
            else ApplyFraction(0, 1f);
            if (!alive) return;
            Fire(onUpdate);
            if (!alive) return;
            Fire(onStepComplete);
            if (!alive) return;
            complete = true;
            Fire(onComplete);
            return;
        }

        // The old position must be taken before elapsed is overwritten, since the loops and
        // entries crossed are worked out from the pair.
        double prev = elapsed;
        int prevDone = CompletedLoops(prev);
        Locate(prev, out int prevIdx, out float prevLocal);
        elapsed = e;
        Locate(e, out int idx, out float local);

        if (kind == TweenKind.Sequence)
        {
            if (backwardHint && e <= 0)
            {
                // Back at the very start (a rewind or a reset of an outer loop): everything returns to
                // its start value and entries at time 0 will fire again on the way forward.
                Drive(sequenceBegun ? MapLocal(prevIdx, prevLocal) : 0f, -1f, false);
                sequenceBegun = false;
            }
            else MoveSequence(prevIdx, prevLocal, idx, local);
        }
        else ApplyAt(idx, local);
        if (!alive) return;

        Fire(onUpdate);
        if (!alive) return;
        int nowDone = CompletedLoops(elapsed);
        // Fires once for each loop boundary crossed. With a duration of 1, a move from 0.5 to 2.5
        // goes from 0 to 2 finished loops and fires twice; a backward move fires none.
        for (int k = prevDone; k < nowDone; k++)
        {
            Fire(onStepComplete);
            if (!alive) return;
        }
        // Moving away from the end clears complete, so reaching it again fires onComplete again.
        // An endless tween never gets here with atEnd true.
        bool atEnd = loops > 0 && elapsed >= full;
        if (atEnd && !complete)
        {
            complete = true;
            Fire(onComplete);
        }
        else if (!atEnd) complete = false;
    }

    /// <summary>
    /// The end is tested first so that the count there is exactly loops, with no rounding from the
    /// division. Needs a duration above 0.
    /// </summary>
    private int CompletedLoops(double e)
    {
        if (loops > 0 && e >= FullDuration) return loops;
        return (int)(e / duration);
    }

    /// <summary>
    /// Splits a total time into loop and seconds. With a duration of 2 and 3 loops, 2 gives loop 1
    /// at 0 and 5 gives loop 2 at 1, but the very end, 6, gives loop 2 at 2 and not a loop 3 at 0,
    /// so the final value is held.
    /// </summary>
    private void Locate(double e, out int idx, out float local)
    {
        if (loops > 0 && e >= FullDuration)
        {
            idx = loops - 1;
            local = duration;
            return;
        }
        idx = (int)(e / duration);
        local = (float)(e - idx * (double)duration);
        // The narrowing to float can land just outside the loop, so both sides are clamped.
        if (local > duration) local = duration;
        if (local < 0f) local = 0f;
    }

    /// <summary>
    /// In a yoyo the odd loops run backwards: 0 forward, 1 back, 2 forward.
    /// </summary>
    private bool Mirrored(int idx) => loopType == LoopType.Yoyo && (idx & 1) == 1;

    /// <summary>Timeline position of a sequence for a place in loop <paramref name="idx"/> (mirrored on
    /// the way back of a yoyo, shaped by the sequence's own ease).</summary>
    private float MapLocal(int idx, float local)
    {
        float t = duration > 0f ? local / duration : 1f;
        // Mirrored before easing, so the way back retraces the same curve. With a duration of 4
        // and no ease, second 1 of loop 1 maps to 0.75 of the timeline, which is 3.
        if (Mirrored(idx)) t = 1f - t;
        if (ease != Ease.Linear || easeCurve is not null || easeFunc is not null) t = Evaluate(t);
        return t * duration;
    }

    /// <summary>Applies the value of loop <paramref name="idx"/> at <paramref name="local"/> seconds into it.</summary>
    internal void ApplyAt(int idx, float local) => ApplyFraction(idx, duration > 0f ? local / duration : 1f);

    /// <summary>Applies the value of loop <paramref name="idx"/> at fraction <paramref name="t"/> of it.</summary>
    internal void ApplyFraction(int idx, float t)
    {
        // Checked on each write, since the owner can be destroyed between two steps.
        if (OwnerGone) { system.Kill(this, false, silent: true); return; }
        if (Mirrored(idx)) t = 1f - t;
        float eased = Evaluate(t);
        // Finished loops are added as whole multiples of the change. From 0 with a change of 10,
        // loop 2 at an eased 0.5 gives 0 + 10 * 2.5 = 25.
        int increments = loopType == LoopType.Incremental ? idx : 0;
        // A getter, setter or cast that throws ends the tween, so the same error is not reported
        // again on each step.
        try { ApplyValue(eased, increments); }
        catch (Exception e)
        {
            Engine.Current?.ReportException(e, null, "tween update");
            system.Kill(this, false, silent: true);
        }
    }

    // ---------------------------------------------------------------- sequences

    private void MoveSequence(int prevIdx, float prevLocal, int idx, float local)
    {
        float from = MapLocal(prevIdx, prevLocal);
        if (!sequenceBegun)
        {
            // Drive's forward range leaves out its lower bound, so starting from 0 would skip
            // entries at 0; -1 puts them inside it.
            sequenceBegun = true;
            from = -1f;
        }
        if (idx == prevIdx)
        {
            // On the way back of a yoyo the mapped time falls as local grows, so this same call
            // makes Drive run backwards.
            Drive(from, MapLocal(idx, local), true);
            return;
        }
        if (idx > prevIdx)
        {
            // Finishes the old loop first, so children reach their last values and the remaining
            // callbacks fire before the new loop begins.
            Drive(from, MapLocal(prevIdx, duration), true);
            if (!alive) return;
            if (loopType != LoopType.Yoyo)
            {
                // Back to the start of the timeline without callbacks, then on into the new loop.
                Drive(duration, -1f, false);
                if (!alive) return;
                Drive(-1f, local, true);
            }
            else
            {
                // A yoyo turns round where it stands, so no rewind is needed. From loop 0 to loop
                // 1 with a duration of 4, the timeline is driven up to 4 and then down from 4.
                Drive(MapLocal(idx, 0f), MapLocal(idx, local), true);
            }
            return;
        }
        Drive(from, MapLocal(idx, local), true);
    }

    /// <summary>Moves the children from sequence time <paramref name="from"/> to <paramref name="to"/>.
    /// A <paramref name="from"/> below 0 means "before the start", so entries at 0 are reached.</summary>
    internal void Drive(float from, float to, bool fireCallbacks)
    {
        var list = entries;
        // Forward covers times after from, up to and including to. Moving 1 to 2 and then 2 to 3
        // fires a callback at 2 in the first move only.
        if (to >= from)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var en = list[i];
                if (en.Callback is not null)
                {
                    if (fireCallbacks && from < en.Start && en.Start <= to) Fire(en.Callback);
                }
                else if (en.Tween is { } c && c.alive)
                {
                    if (to < en.Start) continue;
                    if (en.Length <= 0f)
                    {
                        // A child without length is triggered only by the move that crosses its
                        // start.
                        if (from < en.Start) c.Goto(0, false);
                    }
                    else
                    {
                        // A child that was over before this move is left alone, so it does not
                        // overwrite a property a later child now controls. One that never started
                        // is still run, so that its end value gets applied.
                        if (from >= en.Start + en.Length && c.started) continue;
                        // Child time is clamped to its length: a child at 1 with length 2 gets 2
                        // when the sequence moves to 5.
                        c.Goto(Math.Min(to - en.Start, en.Length), false);
                    }
                }
                if (!alive) return;
            }
        }
        else
        {
            // Later entries are undone first, so where children share a property the earliest one
            // writes last and its start value remains.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var en = list[i];
                if (en.Callback is not null)
                {
                    // The backward range is open at to and closed at from, the mirror image of the
                    // forward one.
                    if (fireCallbacks && to < en.Start && en.Start <= from) Fire(en.Callback);
                }
                else if (en.Tween is { } c && c.alive && c.started)
                {
                    if (en.Length <= 0f)
                    {
                        if (to < en.Start && en.Start <= from) c.Goto(0, true);
                    }
                    else
                    {
                        // Children not yet reached at from, or still past their end at to, are
                        // unaffected by this move and keep their value.
                        if (from <= en.Start) continue;
                        if (to >= en.Start + en.Length) continue;
                        // Rewinds pass -1 as the target time, which for the child has to become 0.
                        c.Goto(Math.Max(0f, to - en.Start), true);
                    }
                }
                if (!alive) return;
            }
        }
    }

    internal void AddEntry(SequenceEntry entry)
    {
        // Kept sorted by start time (stable), so children that share a property run in order.
        int at = entries.Count;
        while (at > 0 && entries[at - 1].Start > entry.Start) at--;
        entries.Insert(at, entry);
        // Grows the loop to fit the entry and never shrinks it: length 2 at time 3 makes the
        // duration at least 5. A negative length counts as 0.
        float end = entry.Start + Math.Max(0f, entry.Length);
        if (end > duration) duration = end;
    }

    // ---------------------------------------------------------------- callbacks

    internal static void Fire(Action? a)
    {
        if (a is null) return;
        // An exception is reported and swallowed, so one bad callback does not cut short the tween
        // or its siblings.
        try { a(); }
        catch (Exception e) { Engine.Current?.ReportException(e, null, "tween callback"); }
    }

    private void FireWaypoint(int index)
    {
        if (onWaypoint is null) return;
        try { onWaypoint(index); }
        catch (Exception e) { Engine.Current?.ReportException(e, null, "tween waypoint callback"); }
    }

    // ---------------------------------------------------------------- reading and writing

    private Vector4 ReadPlain()
    {
        // Packs each kind of property into four floats, with unused ones at 0, so a single
        // interpolation serves them all.
        switch (prop)
        {
            case TweenProp.CustomFloat: return new Vector4(((Func<float>)getter!)(), 0f, 0f, 0f);
            case TweenProp.CustomVector2: { var v = ((Func<Vector2>)getter!)(); return new Vector4(v.X, v.Y, 0f, 0f); }
            case TweenProp.CustomVector3: return new Vector4(((Func<Vector3>)getter!)(), 0f);
            case TweenProp.CustomColor: return ((Func<Color>)getter!)().ToVector4();
            case TweenProp.LocalPosition: return new Vector4(((Transform)target!).LocalPosition, 0f);
            case TweenProp.Position: return new Vector4(((Transform)target!).Position, 0f);
            case TweenProp.LocalScale: return new Vector4(((Transform)target!).LocalScale, 0f);
            case TweenProp.Color: return ((IColorTarget)target!).Color.ToVector4();
            case TweenProp.ColorAlpha: return new Vector4(((IColorTarget)target!).Color.A, 0f, 0f, 0f);
            case TweenProp.Alpha: return new Vector4(((IAlphaTarget)target!).Alpha, 0f, 0f, 0f);
            case TweenProp.FillAmount: return new Vector4(((IFillAmountTarget)target!).FillAmount, 0f, 0f, 0f);
            case TweenProp.Value: return new Vector4(((IValueTarget)target!).Value, 0f, 0f, 0f);
            case TweenProp.AnchoredPosition: { var v = ((IAnchoredPositionTarget)target!).AnchoredPosition; return new Vector4(v.X, v.Y, 0f, 0f); }
            // ReportFloat has no getter and ends up here.
            default: return startV;
        }
    }

    private Quaternion ReadRotation() => prop == TweenProp.Rotation ? ((Transform)target!).Rotation : ((Transform)target!).LocalRotation;

    private void WritePlain(Vector4 v)
    {
        if (axisMask != 0b1111)
        {
            // Masked components are read at the time of writing, not at start, so other code can
            // move those axes while this tween runs.
            var cur = ReadPlain();
            if ((axisMask & 1) == 0) v.X = cur.X;
            if ((axisMask & 2) == 0) v.Y = cur.Y;
            if ((axisMask & 4) == 0) v.Z = cur.Z;
            if ((axisMask & 8) == 0) v.W = cur.W;
        }
        switch (prop)
        {
            case TweenProp.CustomFloat: ((Action<float>)setter!)(v.X); break;
            case TweenProp.ReportFloat: ((Action<float>)setter!)(v.X); break;
            case TweenProp.CustomVector2: ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y)); break;
            case TweenProp.CustomVector3: ((Action<Vector3>)setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenProp.CustomColor: ((Action<Color>)setter!)(Color.FromVector4(v)); break;
            case TweenProp.LocalPosition: ((Transform)target!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProp.Position: ((Transform)target!).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProp.LocalScale: ((Transform)target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProp.Color: ((IColorTarget)target!).Color = Color.FromVector4(v); break;
            // The colour is read afresh and only its alpha replaced, so a separate tween can
            // change the other channels meanwhile.
            case TweenProp.ColorAlpha: { var t = (IColorTarget)target!; t.Color = t.Color.WithAlpha(v.X); break; }
            case TweenProp.Alpha: ((IAlphaTarget)target!).Alpha = v.X; break;
            case TweenProp.FillAmount: ((IFillAmountTarget)target!).FillAmount = v.X; break;
            case TweenProp.Value: ((IValueTarget)target!).Value = v.X; break;
            case TweenProp.AnchoredPosition: ((IAnchoredPositionTarget)target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
        }
    }

    private void WriteRotation(Quaternion q)
    {
        var tr = (Transform)target!;
        if (prop == TweenProp.Rotation) tr.Rotation = q;
        else tr.LocalRotation = q;
    }

    private void ApplyValue(float eased, int increments)
    {
        switch (mode)
        {
            case ValueMode.Plain:
                // Computed from the start each time rather than added to the last value, so it
                // gives the same result however time was stepped, forward or back.
                WritePlain(startV + changeV * (eased + increments));
                break;
            case ValueMode.Euler:
            {
                var e = startV + changeV * (eased + increments);
                WriteRotation(Quat.Euler(e.X, e.Y, e.Z));
                break;
            }
            case ValueMode.Slerp:
                // Increments are not used here, nor for vibration and paths, so Incremental loops
                // repeat the same motion in those modes.
                WriteRotation(Quaternion.Normalize(Quaternion.Slerp(startQ, endQ, eased)));
                break;
            case ValueMode.WorldAxisAdd:
            {
                var a = changeV * (eased + increments);
                WriteRotation(Quaternion.Normalize(Quat.Euler(a.X, a.Y, a.Z) * startQ));
                break;
            }
            case ValueMode.LocalAxisAdd:
            {
                var a = changeV * (eased + increments);
                WriteRotation(Quaternion.Normalize(startQ * Quat.Euler(a.X, a.Y, a.Z)));
                break;
            }
            case ValueMode.Vibration:
            {
                var off = VibrationOffset(eased);
                if (prop is TweenProp.LocalRotation or TweenProp.Rotation) WriteRotation(Quaternion.Normalize(startQ * Quat.Euler(off)));
                else WritePlain(startV + new Vector4(off, 0f));
                break;
            }
            case ValueMode.Path:
                ApplyPath(eased);
                break;
        }
    }

    // ---------------------------------------------------------------- shake and punch

    private void EnsurePoints(int n)
    {
        // At least doubles to limit reallocation. Old contents are not copied, so the caller must
        // fill in all the points it needs.
        if (points.Length < n) points = new Vector3[Math.Max(n, points.Length * 2)];
        pointCount = n;
    }

    private void BuildVibration()
    {
        // Vibrato is points per second: 10 over 0.5 seconds gives 5. There are at least 2, which
        // keeps the division by n - 1 below valid.
        int n = Math.Max(2, (int)MathF.Round(vibrato * Math.Max(duration, 0.01f)));
        EnsurePoints(n);
        var rng = system.Random;
        if (vibration == VibrationKind.Punch)
        {
            for (int i = 0; i < n - 1; i++)
            {
                // Falls evenly towards 0; with 5 points the factors are 1, 0.75, 0.5 and 0.25.
                float decay = (n - 1 - i) / (float)(n - 1);
                // Even points go along strength and odd ones swing to the other side, scaled by
                // elasticity; at 0 elasticity they only return to rest.
                points[i] = (i & 1) == 0 ? strength * decay : -strength * decay * elasticity;
            }
        }
        else
        {
            // Each point heads roughly opposite the last one, turned by up to "randomness" degrees.
            var dir = RandomUnit(rng);
            for (int i = 0; i < n - 1; i++)
            {
                float decay = fadeOut ? (n - 1 - i) / (float)(n - 1) : 1f;
                if (i > 0)
                {
                    float angle = 180f + ((float)rng.NextDouble() * 2f - 1f) * randomness;
                    // The cross product gives a turning axis at right angles to dir. It is nearly
                    // zero when the two vectors are parallel, so Y is tried next, and X serves
                    // when dir itself lies along Y.
                    var axis = Vector3.Cross(dir, RandomUnit(rng));
                    if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(dir, Vector3.UnitY);
                    if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX;
                    dir = Vector3.Normalize(Vector3.Transform(dir, Quat.AngleAxis(angle, axis)));
                }
                points[i] = dir * strength * decay;
            }
        }
        // The last offset is zero, so the target comes to rest exactly on its start value.
        points[n - 1] = Vector3.Zero;
    }

    private static Vector3 RandomUnit(Random rng)
    {
        // Draws from a cube and keeps only points inside the unit sphere, which favours no
        // direction; very short vectors are refused to avoid dividing by almost zero. About half
        // the draws pass, so reaching the fixed fallback after 16 is very rare.
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            float l = v.LengthSquared();
            if (l is > 1e-4f and <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitX;
    }

    private Vector3 VibrationOffset(float t)
    {
        if (t >= 1f || pointCount == 0) return Vector3.Zero;
        if (t < 0f) t = 0f;
        // Segment k runs from point k - 1, or zero for the first, to point k. With 5 points, t =
        // 0.5 gives s = 2.5, halfway between points 1 and 2.
        float s = t * pointCount;
        int seg = (int)s;
        if (seg >= pointCount) return Vector3.Zero;
        float f = s - seg;
        var a = seg == 0 ? Vector3.Zero : points[seg - 1];
        var b = points[seg];
        // Smooth in and out of each point so a shake has no corners.
        f = f * f * (3f - 2f * f);
        return a + (b - a) * f;
    }

    // ---------------------------------------------------------------- paths

    internal void SetPath(ReadOnlySpan<Vector3> waypoints)
    {
        // One slot more than the waypoints, as index 0 belongs to the start position that Startup
        // reads later.
        EnsurePoints(waypoints.Length + 1);
        for (int i = 0; i < waypoints.Length; i++) points[i + 1] = waypoints[i];
    }

    /// <summary>
    /// Walks the path in small straight steps and sums their lengths, so PathAt can turn a distance
    /// into a place. Needs the final points, including points[0].
    /// </summary>
    private void BuildPathLengths()
    {
        int segs = pointCount - 1;
        // A straight segment needs one sample. Three curved segments at a resolution of 10 need
        // 30, plus one entry for the start.
        int samples = pathType == PathType.Linear ? 1 : Math.Max(1, pathResolution);
        int n = segs * samples + 1;
        if (lengths.Length < n) lengths = new float[n];
        lengths[0] = 0f;
        var prev = points[0];
        int k = 1;
        for (int s = 0; s < segs; s++)
        {
            for (int j = 1; j <= samples; j++)
            {
                var p = PathPoint(s, j / (float)samples);
                lengths[k] = lengths[k - 1] + Vector3.Distance(prev, p);
                prev = p;
                k++;
            }
        }
    }

    /// <summary>
    /// Must give the same count as when the lengths were built, because PathAt uses it to index
    /// them; pathType and pathResolution must therefore not change after Startup.
    /// </summary>
    private int PathSamples => pathType == PathType.Linear ? 1 : Math.Max(1, pathResolution);

    /// <summary>The point at parameter <paramref name="u"/> of segment <paramref name="seg"/>.</summary>
    private Vector3 PathPoint(int seg, float u)
    {
        var p1 = points[seg];
        var p2 = points[seg + 1];
        if (pathType == PathType.Linear) return Vector3.Lerp(p1, p2, u);
        // The end segments lack an outer neighbour, so one is made by extending the segment in a
        // straight line: from 2 to 5 gives -1 before and 8 after.
        var p0 = seg > 0 ? points[seg - 1] : p1 - (p2 - p1);
        var p3 = seg + 2 < pointCount ? points[seg + 2] : p2 + (p2 - p1);
        return CatmullRom(p0, p1, p2, p3, u);
    }

    /// <summary>
    /// The curve passes through p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the tangents,
    /// which makes neighbouring segments join smoothly.
    /// </summary>
    internal static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>Position at a fraction <paramref name="t"/> of the path's length; the segment it lies on.</summary>
    private Vector3 PathAt(float t, out int segment)
    {
        int samples = PathSamples;
        int segs = pointCount - 1;
        int n = segs * samples;
        float total = lengths[n];
        // When the points coincide there is no distance to divide, so the first point is returned,
        // or the last once t reaches 1.
        if (segs <= 0 || total <= 0f) { segment = 0; return points[Math.Min(pointCount - 1, t >= 1f ? pointCount - 1 : 0)]; }
        float d = MathX.Clamp(t, 0f, 1f) * total;
        // Binary search over the cumulative lengths.
        int lo = 0, hi = n;
        // Keeps lengths[lo] at or below d and ends with lo and hi adjacent, so d lies between
        // those two samples.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (d - lengths[lo]) / span : 0f;
        segment = Math.Min(lo / samples, segs - 1);
        // Turns the sample position back into a segment parameter. With 10 samples, lo = 23 and f
        // = 0.5 give segment 2 and u = 0.35.
        float u = ((lo - segment * samples) + f) / samples;
        return PathPoint(segment, u);
    }

    private void ApplyPath(float eased)
    {
        // PathAt clamps its input, so an ease that overshoots holds at the path's ends instead of
        // leaving it.
        var p = PathAt(eased, out int seg);
        var tr = (Transform)target!;
        if (prop == TweenProp.Position) tr.Position = p; else tr.LocalPosition = p;

        if (orientToPath && pathMode != PathMode.Ignore)
        {
            var ahead = PathAt(MathF.Min(1f, eased + 0.01f), out _);
            var dir = ahead - p;
            // At the end of the path the point ahead is the same as p, so the direction is taken
            // from just behind.
            if (dir.LengthSquared() < 1e-10f && eased > 0f) dir = p - PathAt(MathF.Max(0f, eased - 0.01f), out _);
            // Local path points are in the parent's space but the rotation below is written in
            // world space, so the direction has to be converted.
            if (prop == TweenProp.LocalPosition && tr.Parent is { } parentTr) dir = parentTr.TransformDirection(dir);
            if (dir.LengthSquared() > 1e-10f)
            {
                switch (pathMode)
                {
                    case PathMode.Full3D: tr.Rotation = Quat.LookRotation(dir); break;
                    case PathMode.TopDown2D:
                        // Dropping the height leaves only a turn around the vertical; a purely
                        // vertical move then has no direction left and keeps the old rotation.
                        dir.Y = 0f;
                        if (dir.LengthSquared() > 1e-10f) tr.Rotation = Quat.LookRotation(dir);
                        break;
                    case PathMode.Sidescroller2D:
                        // Turns the X axis towards the motion in the XY plane: a direction of (0,
                        // 1) gives 90 degrees.
                        tr.Rotation = Quat.AngleAxis(MathF.Atan2(dir.Y, dir.X) * MathX.Rad2Deg, Vector3.UnitZ);
                        break;
                }
            }
        }

        // Waypoint index: 0 is the start, i is reached when the mover arrives at the i-th given point.
        int reached = eased >= 1f ? pointCount - 1 : seg;
        if (reached != waypoint)
        {
            int from = waypoint;
            // Stored before the callbacks run, so a callback that moves the tween again compares
            // against the new index.
            waypoint = reached;
            // Going forward, skipped waypoints are reported in order: from 0 to 3 fires 1, 2 and
            // 3, stopping if a callback kills the tween. Going back reports only the index now
            // reached.
            if (reached > from)
                for (int i = from + 1; i <= reached && alive; i++) FireWaypoint(i);
            else FireWaypoint(reached);
        }
    }

    /// <summary>A point of the built path by fraction of its length (for tests and gizmos).</summary>
    internal Vector3 PathPosition(float t) => PathAt(t, out _);
}

/// <summary>
/// Numbered from 1, so a core whose library was never set matches neither name.
/// </summary>
internal enum TweenLibrary : byte { Fluent = 1, Motion = 2 }
