namespace Lanesplit.Engine;

/// <summary>
/// The id-based tween library: each call starts a tween on a game object and returns a descriptor
/// whose <see cref="LeanMotionTween.Id"/> can cancel it later. Tweens start linear. It shares the
/// tween pass with <see cref="Tween"/> but is a library of its own: <see cref="CancelAll"/> cancels only
/// these tweens, and <see cref="Tween.KillAll"/> never touches them.
/// </summary>
public static class LeanMotion
{
    private static TweenCore? Create(object? target, TweenProp prop, Vector4 input, float duration, byte axisMask = 0b1111)
    {
        var sys = Tween.System;
        if (sys is null) return null;
        var c = sys.Create(TweenKind.Tweener, TweenLibrary.Motion);
        Tween.Fill(c, target, prop, ValueMode.Plain, input, duration, axisMask);
        return c;
    }

    private static LeanMotionTween Make(GameObject? go, TweenProp prop, Vector4 input, float duration, byte axisMask = 0b1111)
    {
        if (go is null || !go.IsAlive())
        {
            Log.Warn("LeanMotion: the object to tween is missing or destroyed");
            return default;
        }
        var c = Create(go.Transform, prop, input, duration, axisMask);
        return c is null ? default : new LeanMotionTween(c);
    }

    /// <summary>Tweens the local scale.</summary>
    public static LeanMotionTween Scale(GameObject go, Vector3 to, float duration) => Make(go, TweenProp.LocalScale, new Vector4(to, 0f), duration);
    public static LeanMotionTween Scale(Component c, Vector3 to, float duration) => Scale(c.GameObject, to, duration);

    /// <summary>Tweens the world position.</summary>
    public static LeanMotionTween Move(GameObject go, Vector3 to, float duration) => Make(go, TweenProp.Position, new Vector4(to, 0f), duration);
    public static LeanMotionTween MoveX(GameObject go, float to, float duration) => Make(go, TweenProp.Position, new Vector4(to, 0f, 0f, 0f), duration, 0b0001);
    public static LeanMotionTween MoveY(GameObject go, float to, float duration) => Make(go, TweenProp.Position, new Vector4(0f, to, 0f, 0f), duration, 0b0010);

    /// <summary>Tweens the local position.</summary>
    public static LeanMotionTween MoveLocal(GameObject go, Vector3 to, float duration) => Make(go, TweenProp.LocalPosition, new Vector4(to, 0f), duration);
    public static LeanMotionTween MoveLocalX(GameObject go, float to, float duration) => Make(go, TweenProp.LocalPosition, new Vector4(to, 0f, 0f, 0f), duration, 0b0001);
    public static LeanMotionTween MoveLocalY(GameObject go, float to, float duration) => Make(go, TweenProp.LocalPosition, new Vector4(0f, to, 0f, 0f), duration, 0b0010);

    /// <summary>Rotates to local Euler angles the shortest way.</summary>
    public static LeanMotionTween RotateLocal(GameObject go, Vector3 euler, float duration)
    {
        var d = Make(go, TweenProp.LocalRotation, new Vector4(euler, 0f), duration);
        if (d.Core is { } c) c.mode = ValueMode.Slerp;
        return d;
    }

    /// <summary>Fades the object's opacity: a component with its own alpha (canvas group) first,
    /// otherwise the alpha of a coloured component (image, label).</summary>
    public static LeanMotionTween Alpha(GameObject go, float to, float duration)
    {
        if (go is null || !go.IsAlive())
        {
            Log.Warn("LeanMotion: the object to fade is missing or destroyed");
            return default;
        }
        object? target = go.GetComponent<IAlphaTarget>();
        TweenProp prop = TweenProp.Alpha;
        if (target is null)
        {
            target = go.GetComponent<IColorTarget>();
            prop = TweenProp.ColorAlpha;
        }
        if (target is null)
        {
            Log.Warn($"LeanMotion: '{go.Name}' has nothing with an alpha to fade");
            return default;
        }
        var c = Create(target, prop, new Vector4(to, 0f, 0f, 0f), duration);
        return c is null ? default : new LeanMotionTween(c);
    }

    /// <summary>Fades the object a component (for example a rectangle) sits on.</summary>
    public static LeanMotionTween Alpha(Component component, float to, float duration) => Alpha(component.GameObject, to, duration);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, reporting each step.</summary>
    public static LeanMotionTween Value(float from, float to, float duration, Action<float> onUpdate) => Value(null, from, to, duration, onUpdate);

    /// <summary>As <see cref="Value(float,float,float,Action{float})"/>, tied to an object: it can be
    /// cancelled through the object and ends silently when the object is destroyed.</summary>
    public static LeanMotionTween Value(GameObject? go, float from, float to, float duration, Action<float> onUpdate)
    {
        var c = Create(go?.Transform, TweenProp.ReportFloat, new Vector4(to, 0f, 0f, 0f), duration);
        if (c is null) return default;
        c.explicitStart = true;
        c.startV = new Vector4(from, 0f, 0f, 0f);
        c.setter = onUpdate;
        return new LeanMotionTween(c);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> scaled seconds.</summary>
    public static LeanMotionTween DelayedCall(float delay, Action callback)
    {
        var c = Create(null, TweenProp.None, default, delay);
        if (c is null) return default;
        c.onComplete = callback;
        return new LeanMotionTween(c);
    }

    // ---------------------------------------------------------------- cancelling

    /// <summary>Cancels one tween by id; with <paramref name="callOnComplete"/> it first jumps to its end.</summary>
    public static void Cancel(int id, bool callOnComplete = false)
    {
        var sys = TweenSystem.Current;
        if (sys?.FindById(TweenLibrary.Motion, id) is { } c) sys.Kill(c, callOnComplete);
    }

    /// <summary>Cancels every tween of this library on an object (its transform and its components).</summary>
    public static int Cancel(GameObject go, bool callOnComplete = false)
    {
        var sys = TweenSystem.Current;
        if (sys is null || go is null) return 0;
        return sys.KillTarget(TweenLibrary.Motion, go, callOnComplete);
    }

    /// <summary>Cancels every tween of this library, all objects included; fluent tweens keep running.</summary>
    public static int CancelAll(bool callOnComplete = false) => TweenSystem.Current?.KillAll(TweenLibrary.Motion, callOnComplete) ?? 0;

    public static bool IsTweening(GameObject go)
    {
        var sys = TweenSystem.Current;
        return sys is not null && go is not null && sys.IsTweening(TweenLibrary.Motion, go, false);
    }

    public static bool IsTweening(int id) => TweenSystem.Current?.FindById(TweenLibrary.Motion, id) is not null;

    /// <summary>Live tweens of this library.</summary>
    public static int ActiveCount
    {
        get
        {
            var sys = TweenSystem.Current;
            if (sys is null) return 0;
            int n = 0;
            foreach (var c in sys.ActiveList) if (c.alive && c.parent is null && c.library == TweenLibrary.Motion) n++;
            return n;
        }
    }

    public static void Pause(int id)
    {
        if (TweenSystem.Current?.FindById(TweenLibrary.Motion, id) is { } c) c.playing = false;
    }

    public static void Resume(int id)
    {
        if (TweenSystem.Current?.FindById(TweenLibrary.Motion, id) is { } c && !c.complete) c.playing = true;
    }
}

/// <summary>The descriptor of a <see cref="LeanMotion"/> tween; options chain. Once the tween has
/// ended the descriptor does nothing.</summary>
public readonly struct LeanMotionTween
{
    private readonly Tweener handle;
    private readonly int id;

    internal LeanMotionTween(TweenCore core)
    {
        handle = new Tweener(core);
        id = core.uniqueId;
    }

    internal TweenCore? Core => handle.Live;

    /// <summary>The id for <see cref="LeanMotion.Cancel(int,bool)"/>; 0 for no tween.</summary>
    public int Id => id;

    public bool IsActive => handle.IsActive;

    public LeanMotionTween SetEase(Ease ease) { handle.SetEase(ease); return this; }
    public LeanMotionTween SetEase(AnimationCurve curve) { handle.SetEase(curve); return this; }
    public LeanMotionTween SetDelay(float seconds) { handle.SetDelay(seconds); return this; }

    /// <summary>There and back <paramref name="loops"/> times (-1: forever).</summary>
    public LeanMotionTween SetLoopPingPong(int loops = -1)
    {
        handle.SetLoops(loops < 0 ? -1 : Math.Max(1, loops) * 2, LoopType.Yoyo);
        return this;
    }

    /// <summary>From the start again <paramref name="loops"/> times (-1: forever).</summary>
    public LeanMotionTween SetLoopClamp(int loops = -1)
    {
        handle.SetLoops(loops < 0 ? -1 : Math.Max(1, loops), LoopType.Restart);
        return this;
    }

    public LeanMotionTween SetOnComplete(Action onComplete) { handle.OnComplete(onComplete); return this; }
    public LeanMotionTween SetOnStart(Action onStart) { handle.OnStart(onStart); return this; }
    public LeanMotionTween SetIgnoreTimeScale(bool ignore = true) { handle.SetUpdate(ignore); return this; }
    public LeanMotionTween SetFrom(float value) { handle.ChangeStartValue(value); return this; }
    public LeanMotionTween SetFrom(Vector3 value) { handle.ChangeStartValue(value); return this; }
    public LeanMotionTween Pause() { handle.Pause(); return this; }
    public LeanMotionTween Resume() { handle.Play(); return this; }

    /// <summary>The tween as a fluent handle (for waiting on it in a routine).</summary>
    public Tweener AsTweener => handle;
}
