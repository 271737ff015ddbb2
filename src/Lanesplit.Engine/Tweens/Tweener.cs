namespace Lanesplit.Engine;

/// <summary>
/// A handle to a running tween (or sequence) of the fluent library. Options chain:
/// <c>t.TweenScale(2f, 0.4f).SetEase(Ease.OutBounce).SetUpdate(true).OnComplete(done)</c>.
/// A handle outlives its tween safely: once the tween is killed (or finished and auto-killed) every
/// call on the handle does nothing and <see cref="IsActive"/> is false. <c>default</c> is such a handle.
/// </summary>
public readonly struct Tweener : IEquatable<Tweener>
{
    internal readonly TweenCore? core;
    internal readonly int generation;

    internal Tweener(TweenCore core)
    {
        this.core = core;
        generation = core.generation;
    }

    internal TweenCore? Live => core is not null && core.alive && core.generation == generation ? core : null;

    // ---------------------------------------------------------------- state

    /// <summary>The tween exists (not killed). A finished tween with auto-kill off stays active.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Moving now: not paused, not finished, not waiting in a sequence.</summary>
    public bool IsPlaying => Live is { } c && (c.parent is null ? c.playing && !(c.complete && !c.backwards) : c.parent.playing);

    public bool IsComplete => Live?.complete ?? false;
    public bool IsBackwards => Live?.backwards ?? false;
    public bool IsSequence => Live?.kind == TweenKind.Sequence;

    /// <summary>Length of one loop, or with <paramref name="includeLoops"/> of all loops (infinite for
    /// endless loops). The delay is not included.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (Live is not { } c) return 0f;
        return includeLoops ? (float)c.FullDuration : c.duration;
    }

    /// <summary>Seconds played (loops included, delay excluded).</summary>
    public float Elapsed => (float)(Live?.elapsed ?? 0);

    /// <summary>Progress through all loops, 0..1.</summary>
    public float ElapsedPercentage
    {
        get
        {
            if (Live is not { } c) return 0f;
            double full = c.FullDuration;
            if (double.IsInfinity(full)) return c.duration > 0f ? (float)(c.elapsed % c.duration / c.duration) : 1f;
            return full > 0 ? (float)(c.elapsed / full) : (c.complete ? 1f : 0f);
        }
    }

    public int CompletedLoops
    {
        get
        {
            if (Live is not { } c) return 0;
            if (c.duration <= 0f) return c.complete ? 1 : 0;
            if (c.loops > 0 && c.elapsed >= c.FullDuration) return c.loops;
            return (int)(c.elapsed / c.duration);
        }
    }

    public int Loops => Live?.loops ?? 0;
    public float Delay => Live?.delay ?? 0f;
    public object? Target => Live?.target;
    public object? Id => Live?.id;

    // ---------------------------------------------------------------- options

    public Tweener SetEase(Ease ease)
    {
        if (Live is { } c) { c.ease = ease; c.easeCurve = null; c.easeFunc = null; }
        return this;
    }

    /// <summary>An ease with its Back overshoot or Elastic amplitude (and Elastic period).</summary>
    public Tweener SetEase(Ease ease, float overshootOrAmplitude, float period = 0f)
    {
        if (Live is { } c) { c.ease = ease; c.overshoot = overshootOrAmplitude; c.period = period; c.easeCurve = null; c.easeFunc = null; }
        return this;
    }

    /// <summary>Eases by a curve evaluated on 0..1.</summary>
    public Tweener SetEase(AnimationCurve curve)
    {
        if (Live is { } c) { c.easeCurve = curve; c.easeFunc = null; }
        return this;
    }

    /// <summary>Eases by a function of 0..1.</summary>
    public Tweener SetEase(Func<float, float> ease)
    {
        if (Live is { } c) { c.easeFunc = ease; c.easeCurve = null; }
        return this;
    }

    /// <summary>Waits this long (in the tween's own time) before starting.</summary>
    public Tweener SetDelay(float seconds)
    {
        if (Live is { } c && c.parent is null && !c.started) c.delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Loop count (-1 loops forever) and how each loop starts.</summary>
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c && c.parent is null)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = type;
        }
        return this;
    }

    /// <summary>With <paramref name="unscaled"/> the tween runs on real time, also at time scale 0.</summary>
    public Tweener SetUpdate(bool unscaled)
    {
        if (Live is { } c) c.unscaled = unscaled;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener SetRelative(bool relative = true)
    {
        if (Live is { } c && !c.started) c.relative = relative;
        return this;
    }

    /// <summary>Plays from the given value to the current one instead (applied at once).</summary>
    public Tweener From(bool relative = false)
    {
        if (Live is { } c && !c.started && c.kind == TweenKind.Tweener)
        {
            c.isFrom = true;
            c.relative = relative;
            if (c.Startup()) c.ApplyFraction(0, 0f);
        }
        return this;
    }

    /// <summary>Starts from an explicit value instead of the target's current one.</summary>
    public Tweener ChangeStartValue(float value) => ChangeStart(new Vector4(value, 0f, 0f, 0f));
    public Tweener ChangeStartValue(Vector2 value) => ChangeStart(new Vector4(value.X, value.Y, 0f, 0f));
    public Tweener ChangeStartValue(Vector3 value) => ChangeStart(new Vector4(value, 0f));
    public Tweener ChangeStartValue(Color value) => ChangeStart(value.ToVector4());

    private Tweener ChangeStart(Vector4 v)
    {
        if (Live is { } c && c.mode == ValueMode.Plain && !c.started)
        {
            c.explicitStart = true;
            c.startV = v;
        }
        return this;
    }

    public Tweener SetId(object? id)
    {
        if (Live is { } c) c.id = id;
        return this;
    }

    /// <summary>Sets the object <see cref="Tween.Kill(object,bool)"/> and <see cref="Tween.IsTweening"/>
    /// find this tween by; an engine object also ends the tween silently when destroyed.</summary>
    public Tweener SetTarget(object? target)
    {
        if (Live is { } c)
        {
            c.target = target;
            if (target is EngineObject eo) c.owner = eo;
            else if (target is Transform tr) c.owner = tr.GameObject;
        }
        return this;
    }

    /// <summary>Off: the tween stays alive after finishing, so it can be rewound and played again.</summary>
    public Tweener SetAutoKill(bool autoKill = true)
    {
        if (Live is { } c) c.autoKill = autoKill;
        return this;
    }

    /// <summary>Plays this much faster (2) or slower (0.5) than its time source.</summary>
    public Tweener SetSpeed(float speed)
    {
        if (Live is { } c) c.speed = MathF.Max(0f, speed);
        return this;
    }

    /// <summary>Curve samples per path segment (Catmull-Rom paths; default 10).</summary>
    public Tweener SetPathResolution(int samples)
    {
        if (Live is { } c && !c.started) c.pathResolution = Math.Clamp(samples, 1, 100);
        return this;
    }

    /// <summary>A path tween turns its target along the path (as its <see cref="PathMode"/> says).</summary>
    public Tweener SetOrientToPath(bool orient = true)
    {
        if (Live is { } c) c.orientToPath = orient;
        return this;
    }

    // ---------------------------------------------------------------- callbacks

    public Tweener OnStart(Action action) { if (Live is { } c) c.onStart = action; return this; }
    public Tweener OnUpdate(Action action) { if (Live is { } c) c.onUpdate = action; return this; }
    /// <summary>At the end of every loop.</summary>
    public Tweener OnStepComplete(Action action) { if (Live is { } c) c.onStepComplete = action; return this; }
    /// <summary>Once, when the last loop ends (or on <see cref="Complete"/>).</summary>
    public Tweener OnComplete(Action action) { if (Live is { } c) c.onComplete = action; return this; }
    public Tweener OnKill(Action action) { if (Live is { } c) c.onKill = action; return this; }
    /// <summary>When playing backwards reaches the start.</summary>
    public Tweener OnRewind(Action action) { if (Live is { } c) c.onRewind = action; return this; }
    /// <summary>Path tweens: the index of the waypoint just reached (0 = the start point, i = the i-th given point).</summary>
    public Tweener OnWaypointChange(Action<int> action) { if (Live is { } c) c.onWaypoint = action; return this; }

    // ---------------------------------------------------------------- control

    /// <summary>Stops the tween. Without <paramref name="complete"/> the value stays where it is;
    /// with it the tween first jumps to its end and calls OnComplete (once).</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.system.Kill(c, complete);
    }

    /// <summary>Jumps to the end and calls OnComplete (auto-kill tweens are then killed).</summary>
    public void Complete()
    {
        if (Live is { } c && c.parent is null) c.system.CompleteNow(c);
    }

    public Tweener Pause()
    {
        if (Live is { } c && c.parent is null) c.playing = false;
        return this;
    }

    /// <summary>Resumes in the current direction.</summary>
    public Tweener Play()
    {
        if (Live is { } c && c.parent is null)
        {
            if (c.backwards ? c.elapsed > 0 || !c.started : !c.complete) c.playing = true;
        }
        return this;
    }

    public void TogglePause()
    {
        if (Live is not { } c || c.parent is not null) return;
        if (c.playing) c.playing = false; else Play();
    }

    /// <summary>Plays forward from where it is (nothing when already at the end).</summary>
    public void PlayForward()
    {
        if (Live is not { } c || c.parent is not null) return;
        c.backwards = false;
        if (!c.complete) c.playing = true;
    }

    /// <summary>Plays backward from where it is towards the start.</summary>
    public void PlayBackwards()
    {
        if (Live is not { } c || c.parent is not null) return;
        c.backwards = true;
        if (c.started && c.elapsed > 0) c.playing = true;
    }

    /// <summary>Reverses the direction.</summary>
    public void Flip()
    {
        if (Live is not { } c || c.parent is not null) return;
        if (c.backwards) PlayForward(); else PlayBackwards();
    }

    /// <summary>Back to the start value and paused (the delay will run again).</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (Live is not { } c || c.parent is not null) return;
        c.playing = false;
        c.backwards = false;
        if (c.started) c.Goto(0, true);
        if (includeDelay) { c.delayDone = false; c.delayElapsed = 0f; }
        c.complete = false;
    }

    /// <summary>Rewinds and plays forward again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (Live is not { } c || c.parent is not null) return;
        Rewind(includeDelay);
        if (c.alive) c.playing = true;
    }

    /// <summary>Moves to a time (loops included) and optionally plays on from there.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (Live is not { } c || c.parent is not null) return;
        c.delayDone = true;
        bool back = seconds < c.elapsed;
        c.Goto(seconds, back && c.started);
        if (!c.alive) return;
        c.playing = andPlay && !c.complete;
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> waits until it finishes or dies.</summary>
    public IYieldInstruction WaitForCompletion() => new TweenWait(this);

    // ---------------------------------------------------------------- identity

    public bool Equals(Tweener other) => ReferenceEquals(core, other.core) && generation == other.generation;
    public override bool Equals(object? obj) => obj is Tweener t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, generation);
    public static bool operator ==(Tweener a, Tweener b) => a.Equals(b);
    public static bool operator !=(Tweener a, Tweener b) => !a.Equals(b);

    public override string ToString() => Live is { } c
        ? $"Tweener({c.kind}, {c.duration:0.###}s x{c.loops}, {(c.playing ? "playing" : "paused")})"
        : "Tweener(inactive)";
}

internal sealed class TweenWait(Tweener tween) : IYieldInstruction
{
    public bool KeepWaiting => tween.IsActive && !tween.IsComplete;
}
