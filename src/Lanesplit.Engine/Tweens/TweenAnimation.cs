namespace Lanesplit.Engine;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    Move, LocalMove, Rotate, LocalRotate, Scale,
    PunchPosition, PunchScale, PunchRotation,
    ShakePosition, ShakeRotation, ShakeScale,
    Color, Fade, FillAmount, Value, AnchorPos,
}

/// <summary>
/// A tween set up on an object in the scene: type, end value, duration, delay, ease, loops. It is
/// built when the component starts (or when first played) and, with <see cref="AutoPlay"/>, plays at
/// once. It is kept after finishing (unless <see cref="AutoKill"/>), so buttons and screens can play it
/// forward and backward, restart and rewind it. The target is <see cref="Target"/> or, when unset, the
/// own object: its transform, or its coloured/alpha/fill/value/rectangle component for those types.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationType AnimationType { get; set; } = TweenAnimationType.Scale;
    /// <summary>Something else to animate (a transform, an image, a canvas group); null = this object.</summary>
    public object? Target { get; set; }

    /// <summary>End value of move, rotate (Euler degrees), scale, punch and shake (strength) types.</summary>
    public Vector3 EndValueV3 { get; set; } = Vector3.One;
    /// <summary>End value of fade, fill and value types.</summary>
    public float EndValueFloat { get; set; }
    /// <summary>End value of the colour type.</summary>
    public Color EndValueColor { get; set; } = Color.White;
    /// <summary>End value of the anchored-position type.</summary>
    public Vector2 EndValueV2 { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    /// <summary>When set, eases by this curve instead of <see cref="Ease"/>.</summary>
    public AnimationCurve? EaseCurve { get; set; }
    /// <summary>Loop count; -1 loops forever.</summary>
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; } = LoopType.Restart;
    public bool AutoPlay { get; set; } = true;
    /// <summary>Kill the tween when it finishes (it can then not be played backwards).</summary>
    public bool AutoKill { get; set; }
    /// <summary>Run on real time, also while the game is paused.</summary>
    public bool Unscaled { get; set; }
    public bool IsRelative { get; set; }
    /// <summary>Play from the end value to the current one.</summary>
    public bool IsFrom { get; set; }
    public RotateMode RotateMode { get; set; } = RotateMode.Fast;
    public int Vibrato { get; set; } = 10;
    public float Elasticity { get; set; } = 1f;
    public float Randomness { get; set; } = 90f;
    public bool FadeOut { get; set; } = true;
    /// <summary>Id for <see cref="Lanesplit.Engine.Tween.Kill(object,bool)"/> and friends.</summary>
    public string? Id { get; set; }

    /// <summary>Raised when the animation finishes forward (every time it does).</summary>
    public Action? OnCompleteEvent;
    public Action? OnStartEvent;
    public Action? OnStepCompleteEvent;
    /// <summary>Raised when playing backwards reaches the start.</summary>
    public Action? OnRewindEvent;

    private Tweener tween;

    /// <summary>The built tween (inactive until built).</summary>
    public Tweener Tween => tween;

    public bool IsPlaying => tween.IsPlaying;
    public bool IsComplete => tween.IsComplete;

    protected internal override void Start()
    {
        if (!tween.IsActive) CreateTween();
    }

    protected internal override void OnDestroy() => tween.Kill();

    /// <summary>Builds the tween now (paused unless <see cref="AutoPlay"/>). A built one is replaced.</summary>
    public void CreateTween()
    {
        tween.Kill();
        tween = Build();
        if (!tween.IsActive) return;
        tween.SetDelay(Delay).SetLoops(Loops, LoopType).SetUpdate(Unscaled).SetAutoKill(AutoKill);
        if (AnimationType is not (TweenAnimationType.PunchPosition or TweenAnimationType.PunchScale or TweenAnimationType.PunchRotation
            or TweenAnimationType.ShakePosition or TweenAnimationType.ShakeRotation or TweenAnimationType.ShakeScale))
        {
            if (EaseCurve is not null) tween.SetEase(EaseCurve); else tween.SetEase(Ease);
            if (IsRelative) tween.SetRelative();
        }
        if (Id is not null) tween.SetId(Id);
        tween.OnComplete(RaiseComplete).OnStart(RaiseStart).OnStepComplete(RaiseStep).OnRewind(RaiseRewind);
        if (IsFrom) tween.From(IsRelative);
        if (!AutoPlay) tween.Pause();
    }

    private void RaiseComplete() => Raise(OnCompleteEvent);
    private void RaiseStart() => Raise(OnStartEvent);
    private void RaiseStep() => Raise(OnStepCompleteEvent);
    private void RaiseRewind() => Raise(OnRewindEvent);

    private void Raise(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Engine.Current?.ReportException(e, this, "TweenAnimation event"); }
    }

    private Tweener Build()
    {
        var tr = (Target as Transform) ?? (Target as Component)?.Transform ?? (Target as GameObject)?.Transform ?? Transform;
        float d = Duration;
        switch (AnimationType)
        {
            case TweenAnimationType.Move: return tr.TweenMove(EndValueV3, d);
            case TweenAnimationType.LocalMove: return tr.TweenLocalMove(EndValueV3, d);
            case TweenAnimationType.Rotate: return tr.TweenRotate(EndValueV3, d, RotateMode);
            case TweenAnimationType.LocalRotate: return tr.TweenLocalRotate(EndValueV3, d, RotateMode);
            case TweenAnimationType.Scale: return tr.TweenScale(EndValueV3, d);
            case TweenAnimationType.PunchPosition: return tr.TweenPunchPosition(EndValueV3, d, Vibrato, Elasticity);
            case TweenAnimationType.PunchScale: return tr.TweenPunchScale(EndValueV3, d, Vibrato, Elasticity);
            case TweenAnimationType.PunchRotation: return tr.TweenPunchRotation(EndValueV3, d, Vibrato, Elasticity);
            case TweenAnimationType.ShakePosition: return tr.TweenShakePosition(d, EndValueV3, Vibrato, Randomness, FadeOut);
            case TweenAnimationType.ShakeRotation: return tr.TweenShakeRotation(d, EndValueV3, Vibrato, Randomness, FadeOut);
            case TweenAnimationType.ShakeScale: return tr.TweenShakeScale(d, EndValueV3.X, Vibrato, Randomness, FadeOut);
            case TweenAnimationType.Color:
                return Find<IColorTarget>() is { } ct ? ct.TweenColor(EndValueColor, d) : Missing("a coloured component");
            case TweenAnimationType.Fade:
                if (Find<IAlphaTarget>() is { } at) return at.TweenFade(EndValueFloat, d);
                return Find<IColorTarget>() is { } fc ? fc.TweenFade(EndValueFloat, d) : Missing("a component with an alpha");
            case TweenAnimationType.FillAmount:
                return Find<IFillAmountTarget>() is { } ft ? ft.TweenFillAmount(EndValueFloat, d) : Missing("a filled image");
            case TweenAnimationType.Value:
                return Find<IValueTarget>() is { } vt ? vt.TweenValue(EndValueFloat, d) : Missing("a value (slider)");
            case TweenAnimationType.AnchorPos:
                return Find<IAnchoredPositionTarget>() is { } ap ? ap.TweenAnchorPos(EndValueV2, d) : Missing("a rectangle");
            default: return default;
        }
    }

    private T? Find<T>() where T : class
    {
        if (Target is T direct) return direct;
        var go = (Target as GameObject) ?? (Target as Component)?.GameObject ?? (Target as Transform)?.GameObject ?? GameObject;
        return go.GetComponent<T>();
    }

    private Tweener Missing(string what)
    {
        Log.Warn($"TweenAnimation on '{Name}': {AnimationType} needs {what}; nothing is animated");
        return default;
    }

    private void EnsureTween()
    {
        if (!tween.IsActive)
        {
            bool auto = AutoPlay;
            AutoPlay = false;
            try { CreateTween(); }
            finally { AutoPlay = auto; }
        }
    }

    /// <summary>Plays forward from where it is (nothing when already at the end).</summary>
    public void PlayForward()
    {
        EnsureTween();
        tween.PlayForward();
    }

    /// <summary>Plays backward towards the start.</summary>
    public void PlayBackwards()
    {
        EnsureTween();
        tween.PlayBackwards();
    }

    /// <summary>Resumes in the current direction.</summary>
    public void Play()
    {
        EnsureTween();
        tween.Play();
    }

    /// <summary>From the start again (the delay included).</summary>
    public void Restart()
    {
        EnsureTween();
        tween.Restart();
    }

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind()
    {
        if (tween.IsActive) tween.Rewind();
    }

    public void Pause() => tween.Pause();
    public void TogglePause() => tween.TogglePause();

    /// <summary>Jumps to the end (raising the completion event).</summary>
    public void Complete()
    {
        EnsureTween();
        tween.Complete();
    }

    public void Kill(bool complete = false) => tween.Kill(complete);
}
