namespace Lanesplit.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween (<see cref="Tween.Sequence"/>).
/// Tweens added to it stop running on their own; the sequence drives them, and each reads its start
/// value when the timeline first reaches it. A sequence converts to a <see cref="Tweener"/> for all
/// the common options and controls, and can be nested in another sequence.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tweener handle;

    internal Sequence(TweenCore core) => handle = new Tweener(core);

    public static implicit operator Tweener(Sequence s) => s.handle;

    /// <summary>The sequence as a plain tween handle.</summary>
    public Tweener AsTweener => handle;

    private TweenCore? Live => handle.Live;

    public bool IsActive => handle.IsActive;
    public bool IsPlaying => handle.IsPlaying;
    public bool IsComplete => handle.IsComplete;
    public float Duration(bool includeLoops = true) => handle.Duration(includeLoops);
    public float Elapsed => handle.Elapsed;

    // ---------------------------------------------------------------- building

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tweener tween) => Add(tween, Live?.duration ?? 0f, true);

    /// <summary>Adds a tween at the start time of the last appended (or joined) one.</summary>
    public Sequence Join(Tweener tween) => Add(tween, Live?.lastAppendStart ?? 0f, false);

    /// <summary>Adds a tween at <paramref name="atSeconds"/>, overlapping whatever is there.</summary>
    public Sequence Insert(float atSeconds, Tweener tween) => Add(tween, MathF.Max(0f, atSeconds), false);

    /// <summary>Adds a tween at the start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tweener tween)
    {
        if (Live is not { } s || tween.Live is not { } c || !CanAdopt(s, c)) return this;
        float len = Length(c);
        Shift(s, len);
        return Add(tween, 0f, false);
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Live is { } s && !s.started) s.duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Live is { } s && !s.started) Shift(s, MathF.Max(0f, seconds));
        return this;
    }

    /// <summary>Calls an action at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Live?.duration ?? 0f, callback);

    /// <summary>Calls an action at the start of the timeline.</summary>
    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    /// <summary>Calls an action when the timeline reaches <paramref name="atSeconds"/> (also on every loop).</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Live is not { } s || s.started || callback is null) return this;
        s.AddEntry(new SequenceEntry { Start = MathF.Max(0f, atSeconds), Length = 0f, Callback = callback });
        return this;
    }

    private Sequence Add(Tweener tween, float at, bool isAppend)
    {
        if (Live is not { } s || tween.Live is not { } c || !CanAdopt(s, c)) return this;
        if (c.loops < 0)
        {
            Log.Warn("Tween: an endless tween inside a sequence plays one loop");
            c.loops = 1;
        }
        // The child's own delay becomes part of its place on the timeline.
        float start = at + c.delay;
        c.delay = 0f;
        c.delayDone = true;
        s.system.Adopt(c, s);
        s.AddEntry(new SequenceEntry { Start = start, Length = Length(c), Tween = c });
        if (isAppend) s.lastAppendStart = at;
        return this;
    }

    private static float Length(TweenCore c) => (float)c.FullDuration;

    private static bool CanAdopt(TweenCore s, TweenCore c)
    {
        if (s.started)
        {
            Log.Warn("Tween: a sequence cannot be changed once it has started");
            return false;
        }
        if (c.parent is not null || ReferenceEquals(c, s))
        {
            Log.Warn("Tween: a tween can belong to one sequence only");
            return false;
        }
        if (c.library != s.library)
        {
            Log.Warn("Tween: a sequence holds tweens of its own library only");
            return false;
        }
        return true;
    }

    private static void Shift(TweenCore s, float by)
    {
        if (by <= 0f) return;
        var list = s.entries;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            e.Start += by;
            list[i] = e;
        }
        s.duration += by;
        s.lastAppendStart += by;
    }

    // ---------------------------------------------------------------- the common options

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { handle.SetLoops(loops, type); return this; }
    public Sequence SetDelay(float seconds) { handle.SetDelay(seconds); return this; }
    public Sequence SetUpdate(bool unscaled) { handle.SetUpdate(unscaled); return this; }
    public Sequence SetEase(Ease ease) { handle.SetEase(ease); return this; }
    public Sequence SetId(object? id) { handle.SetId(id); return this; }
    public Sequence SetTarget(object? target) { handle.SetTarget(target); return this; }
    public Sequence SetAutoKill(bool autoKill = true) { handle.SetAutoKill(autoKill); return this; }
    public Sequence SetSpeed(float speed) { handle.SetSpeed(speed); return this; }
    public Sequence OnStart(Action a) { handle.OnStart(a); return this; }
    public Sequence OnUpdate(Action a) { handle.OnUpdate(a); return this; }
    public Sequence OnStepComplete(Action a) { handle.OnStepComplete(a); return this; }
    public Sequence OnComplete(Action a) { handle.OnComplete(a); return this; }
    public Sequence OnKill(Action a) { handle.OnKill(a); return this; }

    public void Kill(bool complete = false) => handle.Kill(complete);
    public void Complete() => handle.Complete();
    public Sequence Pause() { handle.Pause(); return this; }
    public Sequence Play() { handle.Play(); return this; }
    public void PlayForward() => handle.PlayForward();
    public void PlayBackwards() => handle.PlayBackwards();
    public void Rewind(bool includeDelay = true) => handle.Rewind(includeDelay);
    public void Restart(bool includeDelay = true) => handle.Restart(includeDelay);
    public IYieldInstruction WaitForCompletion() => handle.WaitForCompletion();

    public bool Equals(Sequence other) => handle.Equals(other.handle);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => handle.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
    public override string ToString() => handle.ToString();
}
