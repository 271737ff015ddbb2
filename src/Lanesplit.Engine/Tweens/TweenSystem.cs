namespace Lanesplit.Engine;

/// <summary>
/// Runs the tweens of both tween libraries (<see cref="Tween"/> and <see cref="LeanMotion"/>) once per
/// frame after the game's Update. Scaled tweens use the frame's game time (they stop at time scale 0);
/// unscaled ones use real frame time. Tweens are pooled, so a steady frame allocates nothing.
/// A tween made during the tween pass starts moving in the next frame.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private static TweenSystem? current;

    private readonly List<TweenCore> active = new(256);
    private readonly Stack<TweenCore> pool = new(64);
    private bool needsCompact;
    private int nextUniqueId;

    public TweenSystem()
    {
        Random = Rng.Fork(0x7E3E);
        current = this;
        // Records made up front: the first pop-ups and flashes of a ride reuse them rather than
        // making new ones mid-ride.
        for (int i = 0; i < PrewarmedTweens; i++) pool.Push(new TweenCore(this) { pooled = true });
    }

    private const int PrewarmedTweens = 64;

    /// <summary>The tween system of the running engine, or null.</summary>
    public static TweenSystem? Current => current is not null && Engine.Current is not null ? current : null;

    public int Order => 100;

    /// <summary>Random source of shakes (forked from the shared seed, so runs repeat).</summary>
    internal Random Random { get; }

    /// <summary>Live top-level tweens of both libraries (sequence children not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in active) if (c.alive && c.parent is null) n++;
            return n;
        }
    }

    internal List<TweenCore> ActiveList => active;

    /// <summary>Tween records waiting in the pool for reuse.</summary>
    public int PooledCount => pool.Count;

    // ---------------------------------------------------------------- creation

    internal TweenCore Create(TweenKind kind, TweenLibrary library)
    {
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore(this);
        c.pooled = false;
        c.Reset();
        c.alive = true;
        c.kind = kind;
        c.library = library;
        c.uniqueId = ++nextUniqueId;
        if (nextUniqueId == int.MaxValue) nextUniqueId = 0;
        c.playing = true;
        c.ease = library == TweenLibrary.Fluent ? Tween.DefaultEase : Ease.Linear;
        c.autoKill = library != TweenLibrary.Fluent || Tween.DefaultAutoKill;
        active.Add(c);
        return c;
    }

    /// <summary>Takes a tween out of the top-level list because a sequence now drives it.</summary>
    internal void Adopt(TweenCore child, TweenCore sequence)
    {
        child.parent = sequence;
        child.playing = false;
        needsCompact = true;
    }

    // ---------------------------------------------------------------- killing

    /// <summary>Ends a tween. With <paramref name="complete"/> it first jumps to its end (firing
    /// OnComplete once); otherwise the value stays where it is. <paramref name="silent"/> skips OnKill
    /// (a destroyed target).</summary>
    internal void Kill(TweenCore c, bool complete, bool silent = false)
    {
        if (!c.alive) return;
        if (complete) CompleteNow(c);
        if (!c.alive) return;
        c.alive = false;
        c.playing = false;
        c.generation++;
        needsCompact = true;
        if (c.kind == TweenKind.Sequence)
        {
            var list = c.entries;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Tween is { } child && child.alive) Kill(child, false, true);
        }
        if (!silent) TweenCore.Fire(c.onKill);
    }

    /// <summary>Jumps to the end; an endless tween jumps to the end of its first loop.</summary>
    internal void CompleteNow(TweenCore c)
    {
        if (!c.alive || c.complete) return;
        c.delayDone = true;
        if (c.loops < 0)
        {
            if (!c.started && !c.Startup()) return;
            if (c.kind == TweenKind.Sequence) c.Drive(c.sequenceBegun ? (float)(c.elapsed % Math.Max(c.duration, 1e-6f)) : -1f, c.duration, true);
            else c.ApplyFraction(0, 1f);
            if (!c.alive) return;
            c.complete = true;
            c.playing = false;
            TweenCore.Fire(c.onComplete);
        }
        else
        {
            c.backwards = false;
            c.Goto(c.FullDuration, false);
            c.playing = false;
        }
        if (c.alive && c.autoKill && c.parent is null) Kill(c, false);
    }

    /// <summary>Kills every tween of one library. Returns how many.</summary>
    internal int KillAll(TweenLibrary library, bool complete)
    {
        int n = 0;
        int count = active.Count;
        for (int i = 0; i < count && i < active.Count; i++)
        {
            var c = active[i];
            if (!c.alive || c.parent is not null || c.library != library) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills the top-level tweens of a library on a target, and sequences that hold one.</summary>
    internal int KillTarget(TweenLibrary library, object target, bool complete)
    {
        int n = 0;
        int count = active.Count;
        for (int i = 0; i < count && i < active.Count; i++)
        {
            var c = active[i];
            if (!c.alive || c.parent is not null || c.library != library) continue;
            if (!Matches(c, target)) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    internal bool IsTweening(TweenLibrary library, object target, bool onlyPlaying)
    {
        foreach (var c in active)
        {
            if (!c.alive || c.parent is not null || c.library != library) continue;
            if (onlyPlaying && !(c.playing && !c.complete)) continue;
            if (Matches(c, target)) return true;
        }
        return false;
    }

    internal TweenCore? FindById(TweenLibrary library, int uniqueId)
    {
        foreach (var c in active)
            if (c.alive && c.parent is null && c.library == library && c.uniqueId == uniqueId) return c;
        return null;
    }

    /// <summary>Runs an action on the live top-level tweens of a library that match a target or an id.</summary>
    internal int ForEach(TweenLibrary library, object? target, object? id, Action<TweenCore> action)
    {
        int n = 0;
        int count = active.Count;
        for (int i = 0; i < count && i < active.Count; i++)
        {
            var c = active[i];
            if (!c.alive || c.parent is not null || c.library != library) continue;
            if (target is not null && !Matches(c, target)) continue;
            if (id is not null && !Equals(c.id, id)) continue;
            action(c);
            n++;
        }
        return n;
    }

    private static bool Matches(TweenCore c, object target)
    {
        if (SameTarget(c, target)) return true;
        if (c.kind != TweenKind.Sequence) return false;
        var list = c.entries;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Tween is { } child && child.alive && Matches(child, target)) return true;
        return false;
    }

    private static bool SameTarget(TweenCore c, object target)
    {
        if (c.target is null) return false;
        if (ReferenceEquals(c.target, target)) return true;
        // A rectangle and its transform are one thing to tween.
        if (target is RectTransform rt && ReferenceEquals(c.target, rt.Transform)) return true;
        if (target is Transform t && c.target is RectTransform r && ReferenceEquals(r.Transform, t)) return true;
        // An object stands for its transform and its components; the motion library matches by object.
        if (target is GameObject go)
        {
            if (c.target is Transform tr && tr.GameObject == go) return true;
            if (c.library == TweenLibrary.Motion && c.OwnerObject == go) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- the frame

    public void Update()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        float scaled = engine.Clock.Delta;
        float unscaled = engine.Clock.UnscaledDelta;
        if (needsCompact) Compact();
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.alive || c.parent is not null) continue;
            Step(c, c.unscaled ? unscaled : scaled);
        }
        if (needsCompact) Compact();
    }

    private void Step(TweenCore c, float dt)
    {
        if (!c.playing) return;
        if (c.OwnerGone) { Kill(c, false, silent: true); return; }
        dt *= c.speed;
        if (!c.delayDone)
        {
            if (c.backwards) c.delayDone = true;
            else
            {
                c.delayElapsed += dt;
                if (c.delayElapsed < c.delay) return;
                dt = c.delayElapsed - c.delay;
                c.delayDone = true;
            }
        }
        // A frame without time (time scale 0) leaves a started tween alone, so it does not fight
        // an unscaled tween over the same value.
        if (dt <= 0f && c.started && c.startFired) return;
        double to = c.backwards ? c.elapsed - dt : c.elapsed + dt;
        c.Goto(to, c.backwards);
        if (!c.alive) return;
        if (!c.backwards)
        {
            if (c.complete)
            {
                c.playing = false;
                if (c.autoKill) Kill(c, false);
            }
        }
        else if (c.elapsed <= 0)
        {
            c.playing = false;
            TweenCore.Fire(c.onRewind);
        }
    }

    private void Compact()
    {
        needsCompact = false;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (c.pooled) continue;                      // recycled with a sequence earlier in this pass
            if (c.parent is not null) continue;          // now driven by its sequence
            if (!c.alive) { Recycle(c); continue; }
            active[w++] = c;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    private void Recycle(TweenCore c)
    {
        if (c.pooled) return;
        if (c.kind == TweenKind.Sequence)
        {
            var list = c.entries;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Tween is { } child)
                {
                    if (child.alive) { child.alive = false; child.generation++; }
                    Recycle(child);
                }
        }
        c.Reset();
        c.pooled = true;
        pool.Push(c);
    }

    public void Shutdown()
    {
        foreach (var c in active)
        {
            if (c.alive) { c.alive = false; c.generation++; }
        }
        active.Clear();
        pool.Clear();
        if (current == this) current = null;
    }
}
