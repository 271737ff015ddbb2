namespace Lanesplit.Engine;

/// <summary>
/// The fluent tween library: extension entry points on their targets (<c>transform.TweenScale(2, 0.4f)</c>,
/// <c>image.TweenFade(0, 1)</c>), free-form tweens of any value (<see cref="To(Func{float},Action{float},float,float)"/>,
/// <see cref="Value"/>), sequences and the controls that find tweens by target or id.
/// Every tween starts playing at once with <see cref="DefaultEase"/> (out-quad) and is killed when it
/// finishes. A tween whose target object is destroyed ends silently (no callbacks).
/// The id-based library <see cref="LeanMotion"/> is separate: neither one's kill-all touches the other.
/// </summary>
public static class Tween
{
    private static bool warnedNoEngine;

    static Tween() => Engine.RegisterStaticReset(ResetDefaults);

    /// <summary>The ease new tweens start with.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they finish (off keeps them for replaying).</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    private static void ResetDefaults()
    {
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
        warnedNoEngine = false;
    }

    // ---------------------------------------------------------------- creation helpers

    internal static TweenSystem? System
    {
        get
        {
            var s = TweenSystem.Current;
            if (s is null && !warnedNoEngine)
            {
                warnedNoEngine = true;
                Log.Warn("Tween: no engine with a tween system is running; the tween does nothing");
            }
            return s;
        }
    }

    internal static Tweener Make(object target, TweenProp prop, ValueMode mode, Vector4 input, float duration, byte axisMask = 0b1111)
    {
        var sys = System;
        if (sys is null) return default;
        var c = sys.Create(TweenKind.Tweener, TweenLibrary.Fluent);
        Fill(c, target, prop, mode, input, duration, axisMask);
        return new Tweener(c);
    }

    internal static void Fill(TweenCore c, object? target, TweenProp prop, ValueMode mode, Vector4 input, float duration, byte axisMask = 0b1111)
    {
        c.target = target;
        c.owner = target switch
        {
            Transform tr => tr.GameObject,
            EngineObject eo => eo,
            _ => null,
        };
        c.prop = prop;
        c.mode = mode;
        c.input = input;
        c.axisMask = axisMask;
        c.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    private static ValueMode RotationMode(RotateMode mode) => mode switch
    {
        RotateMode.FastBeyond360 => ValueMode.Euler,
        RotateMode.WorldAxisAdd => ValueMode.WorldAxisAdd,
        RotateMode.LocalAxisAdd => ValueMode.LocalAxisAdd,
        _ => ValueMode.Slerp,
    };

    // ---------------------------------------------------------------- transforms

    public static Tweener TweenMove(this Transform t, Vector3 to, float duration)
        => Make(t, TweenProp.Position, ValueMode.Plain, new Vector4(to, 0f), duration);
    public static Tweener TweenMoveX(this Transform t, float to, float duration)
        => Make(t, TweenProp.Position, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration, 0b0001);
    public static Tweener TweenMoveY(this Transform t, float to, float duration)
        => Make(t, TweenProp.Position, ValueMode.Plain, new Vector4(0f, to, 0f, 0f), duration, 0b0010);
    public static Tweener TweenMoveZ(this Transform t, float to, float duration)
        => Make(t, TweenProp.Position, ValueMode.Plain, new Vector4(0f, 0f, to, 0f), duration, 0b0100);

    public static Tweener TweenLocalMove(this Transform t, Vector3 to, float duration)
        => Make(t, TweenProp.LocalPosition, ValueMode.Plain, new Vector4(to, 0f), duration);
    public static Tweener TweenLocalMoveX(this Transform t, float to, float duration)
        => Make(t, TweenProp.LocalPosition, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration, 0b0001);
    public static Tweener TweenLocalMoveY(this Transform t, float to, float duration)
        => Make(t, TweenProp.LocalPosition, ValueMode.Plain, new Vector4(0f, to, 0f, 0f), duration, 0b0010);
    public static Tweener TweenLocalMoveZ(this Transform t, float to, float duration)
        => Make(t, TweenProp.LocalPosition, ValueMode.Plain, new Vector4(0f, 0f, to, 0f), duration, 0b0100);

    public static Tweener TweenScale(this Transform t, Vector3 to, float duration)
        => Make(t, TweenProp.LocalScale, ValueMode.Plain, new Vector4(to, 0f), duration);
    /// <summary>Uniform scale.</summary>
    public static Tweener TweenScale(this Transform t, float to, float duration)
        => Make(t, TweenProp.LocalScale, ValueMode.Plain, new Vector4(to, to, to, 0f), duration);
    public static Tweener TweenScaleX(this Transform t, float to, float duration)
        => Make(t, TweenProp.LocalScale, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration, 0b0001);
    public static Tweener TweenScaleY(this Transform t, float to, float duration)
        => Make(t, TweenProp.LocalScale, ValueMode.Plain, new Vector4(0f, to, 0f, 0f), duration, 0b0010);
    public static Tweener TweenScaleZ(this Transform t, float to, float duration)
        => Make(t, TweenProp.LocalScale, ValueMode.Plain, new Vector4(0f, 0f, to, 0f), duration, 0b0100);

    /// <summary>Rotates to world Euler angles (degrees). <see cref="RotateMode.FastBeyond360"/> allows
    /// whole extra turns; the axis-add modes turn by the angles instead of to them.</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
        => Make(t, TweenProp.Rotation, RotationMode(mode), new Vector4(euler, 0f), duration);

    /// <summary>Rotates to local Euler angles (degrees); see <see cref="TweenRotate"/> for the modes.</summary>
    public static Tweener TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
        => Make(t, TweenProp.LocalRotation, RotationMode(mode), new Vector4(euler, 0f), duration);

    /// <summary>Rotates to a world rotation the shortest way.</summary>
    public static Tweener TweenRotate(this Transform t, Quaternion to, float duration)
        => Make(t, TweenProp.Rotation, ValueMode.Slerp, new Vector4(Quat.ToEuler(to), 0f), duration);

    /// <summary>Rotates to a local rotation the shortest way.</summary>
    public static Tweener TweenLocalRotate(this Transform t, Quaternion to, float duration)
        => Make(t, TweenProp.LocalRotation, ValueMode.Slerp, new Vector4(Quat.ToEuler(to), 0f), duration);

    // ---------------------------------------------------------------- punch and shake

    /// <summary>Kicks the local position by <paramref name="punch"/> and springs back, <paramref name="vibrato"/>
    /// swings per second; <paramref name="elasticity"/> 0..1 is how far each swing goes past the rest value.</summary>
    public static Tweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Vibrate(t, TweenProp.LocalPosition, VibrationKind.Punch, punch, duration, vibrato, 0f, elasticity, true);

    /// <summary>Kicks the local scale by <paramref name="punch"/> (added to the scale) and springs back.</summary>
    public static Tweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Vibrate(t, TweenProp.LocalScale, VibrationKind.Punch, punch, duration, vibrato, 0f, elasticity, true);

    /// <summary>Kicks the local rotation by <paramref name="punch"/> Euler degrees and springs back.</summary>
    public static Tweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Vibrate(t, TweenProp.LocalRotation, VibrationKind.Punch, punch, duration, vibrato, 0f, elasticity, true);

    /// <summary>Shakes the local position: <paramref name="vibrato"/> random moves per second up to
    /// <paramref name="strength"/>, each turned up to <paramref name="randomness"/> degrees from the
    /// opposite of the last; with <paramref name="fadeOut"/> they shrink to nothing. Ends where it began.</summary>
    public static Tweener TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenShakePosition(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Vibrate(t, TweenProp.LocalPosition, VibrationKind.Shake, strength, duration, vibrato, randomness, 0f, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tweener TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenShakeRotation(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Vibrate(t, TweenProp.LocalRotation, VibrationKind.Shake, strength, duration, vibrato, randomness, 0f, fadeOut);

    public static Tweener TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Vibrate(t, TweenProp.LocalScale, VibrationKind.Shake, new Vector3(strength), duration, vibrato, randomness, 0f, fadeOut);

    private static Tweener Vibrate(Transform t, TweenProp prop, VibrationKind kind, Vector3 strength, float duration, int vibrato, float randomness, float elasticity, bool fadeOut)
    {
        var h = Make(t, prop, ValueMode.Vibration, default, duration);
        if (h.Live is { } c)
        {
            c.vibration = kind;
            c.strength = strength;
            c.vibrato = Math.Max(1, vibrato);
            c.randomness = MathX.Clamp(randomness, 0f, 180f);
            c.elasticity = MathX.Clamp01(elasticity);
            c.fadeOut = fadeOut;
            c.ease = Ease.Linear;
        }
        return h;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>Moves through world waypoints (the current position is the start) at an even speed.
    /// <see cref="Tweener.OnWaypointChange"/> reports each waypoint reached; with
    /// <see cref="Tweener.SetOrientToPath"/> the object turns along the path as <paramref name="mode"/> says.</summary>
    public static Tweener TweenPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10)
        => MakePath(t, TweenProp.Position, waypoints, duration, type, mode, resolution);

    /// <summary>Moves through local waypoints; see <see cref="TweenPath"/>.</summary>
    public static Tweener TweenLocalPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10)
        => MakePath(t, TweenProp.LocalPosition, waypoints, duration, type, mode, resolution);

    private static Tweener MakePath(Transform t, TweenProp prop, ReadOnlySpan<Vector3> waypoints, float duration, PathType type, PathMode mode, int resolution)
    {
        if (waypoints.Length == 0)
        {
            Log.Warn($"Tween: a path for '{t.Name}' needs at least one waypoint");
            return default;
        }
        var h = Make(t, prop, ValueMode.Path, default, duration);
        if (h.Live is { } c)
        {
            c.SetPath(waypoints);
            c.pathType = type;
            c.pathMode = mode;
            c.pathResolution = Math.Clamp(resolution, 1, 100);
        }
        return h;
    }

    // ---------------------------------------------------------------- any value

    /// <summary>Tweens a float through a getter and a setter.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float to, float duration)
        => Custom(TweenProp.CustomFloat, getter, setter, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
        => Custom(TweenProp.CustomVector2, getter, setter, new Vector4(to.X, to.Y, 0f, 0f), duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        => Custom(TweenProp.CustomVector3, getter, setter, new Vector4(to, 0f), duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color to, float duration)
        => Custom(TweenProp.CustomColor, getter, setter, to.ToVector4(), duration);

    private static Tweener Custom(TweenProp prop, Delegate getter, Delegate setter, Vector4 to, float duration)
    {
        var sys = System;
        if (sys is null) return default;
        var c = sys.Create(TweenKind.Tweener, TweenLibrary.Fluent);
        Fill(c, null, prop, ValueMode.Plain, to, duration);
        c.getter = getter;
        c.setter = setter;
        return new Tweener(c);
    }

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, reporting each step.</summary>
    public static Tweener Value(float from, float to, float duration, Action<float> onUpdate)
    {
        var sys = System;
        if (sys is null) return default;
        var c = sys.Create(TweenKind.Tweener, TweenLibrary.Fluent);
        Fill(c, null, TweenProp.ReportFloat, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration);
        c.explicitStart = true;
        c.startV = new Vector4(from, 0f, 0f, 0f);
        c.setter = onUpdate;
        return new Tweener(c);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled unless <paramref name="unscaled"/>).</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool unscaled = false)
        => Sequence().AppendInterval(MathF.Max(0f, delay)).AppendCallback(callback).SetUpdate(unscaled);

    // ---------------------------------------------------------------- user-interface targets

    public static Tweener TweenColor(this IColorTarget target, Color to, float duration)
        => Make(target, TweenProp.Color, ValueMode.Plain, to.ToVector4(), duration);

    /// <summary>Fades the alpha of the target's colour.</summary>
    public static Tweener TweenFade(this IColorTarget target, float to, float duration)
        => Make(target, TweenProp.ColorAlpha, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Fades an opacity (a canvas group).</summary>
    public static Tweener TweenFade(this IAlphaTarget target, float to, float duration)
        => Make(target, TweenProp.Alpha, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tweener TweenFillAmount(this IFillAmountTarget target, float to, float duration)
        => Make(target, TweenProp.FillAmount, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Tweens a slider's (or any value target's) value.</summary>
    public static Tweener TweenValue(this IValueTarget target, float to, float duration)
        => Make(target, TweenProp.Value, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tweener TweenAnchorPos(this IAnchoredPositionTarget target, Vector2 to, float duration)
        => Make(target, TweenProp.AnchoredPosition, ValueMode.Plain, new Vector4(to.X, to.Y, 0f, 0f), duration);
    public static Tweener TweenAnchorPosX(this IAnchoredPositionTarget target, float to, float duration)
        => Make(target, TweenProp.AnchoredPosition, ValueMode.Plain, new Vector4(to, 0f, 0f, 0f), duration, 0b0001);
    public static Tweener TweenAnchorPosY(this IAnchoredPositionTarget target, float to, float duration)
        => Make(target, TweenProp.AnchoredPosition, ValueMode.Plain, new Vector4(0f, to, 0f, 0f), duration, 0b0010);

    // ---------------------------------------------------------------- sequences

    /// <summary>An empty sequence, playing. Fill it in the same frame.</summary>
    public static Sequence Sequence()
    {
        var sys = System;
        if (sys is null) return default;
        var c = sys.Create(TweenKind.Sequence, TweenLibrary.Fluent);
        c.ease = Ease.Linear;
        return new Sequence(c);
    }

    // ---------------------------------------------------------------- finding and controlling

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/> (and the sequences
    /// holding such a tween). Without <paramref name="complete"/> values stay where they are.
    /// A game object also stands for its transform. Returns how many were killed.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        var sys = TweenSystem.Current;
        if (sys is null || targetOrId is null) return 0;
        int n = sys.KillTarget(TweenLibrary.Fluent, targetOrId, complete);
        n += sys.ForEach(TweenLibrary.Fluent, null, targetOrId, complete ? KillCompleting : KillLeaving);
        return n;
    }

    private static readonly Action<TweenCore> KillCompleting = static c => c.system.Kill(c, true);
    private static readonly Action<TweenCore> KillLeaving = static c => c.system.Kill(c, false);
    private static readonly Action<TweenCore> PauseOne = static c => c.playing = false;
    private static readonly Action<TweenCore> PlayOne = static c => new Tweener(c).Play();
    private static readonly Action<TweenCore> CompleteOne = static c => c.system.CompleteNow(c);

    /// <summary>Whether a live tween (playing or paused) has this target or id; with
    /// <paramref name="alsoCheckIfPlaying"/> only a playing one counts.</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false)
    {
        var sys = TweenSystem.Current;
        if (sys is null || targetOrId is null) return false;
        if (sys.IsTweening(TweenLibrary.Fluent, targetOrId, alsoCheckIfPlaying)) return true;
        foreach (var c in sys.ActiveList)
        {
            if (!c.alive || c.parent is not null || c.library != TweenLibrary.Fluent) continue;
            if (Equals(c.id, targetOrId) && (!alsoCheckIfPlaying || (c.playing && !c.complete))) return true;
        }
        return false;
    }

    /// <summary>Kills every fluent tween (never those of <see cref="LeanMotion"/>).</summary>
    public static int KillAll(bool complete = false) => TweenSystem.Current?.KillAll(TweenLibrary.Fluent, complete) ?? 0;

    public static int Pause(object targetOrId) => ForTarget(targetOrId, PauseOne);
    public static int Play(object targetOrId) => ForTarget(targetOrId, PlayOne);
    public static int Complete(object targetOrId) => ForTarget(targetOrId, CompleteOne);

    public static int PauseAll() => TweenSystem.Current?.ForEach(TweenLibrary.Fluent, null, null, PauseOne) ?? 0;
    public static int PlayAll() => TweenSystem.Current?.ForEach(TweenLibrary.Fluent, null, null, PlayOne) ?? 0;

    private static int ForTarget(object targetOrId, Action<TweenCore> action)
    {
        var sys = TweenSystem.Current;
        if (sys is null || targetOrId is null) return 0;
        return sys.ForEach(TweenLibrary.Fluent, targetOrId, null, action) + sys.ForEach(TweenLibrary.Fluent, null, targetOrId, action);
    }

    /// <summary>Live fluent tweens (top level).</summary>
    public static int ActiveCount
    {
        get
        {
            var sys = TweenSystem.Current;
            if (sys is null) return 0;
            int n = 0;
            foreach (var c in sys.ActiveList) if (c.alive && c.parent is null && c.library == TweenLibrary.Fluent) n++;
            return n;
        }
    }
}
