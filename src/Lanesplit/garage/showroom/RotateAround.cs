using System.Collections;
using Lanesplit.Engine;

namespace Lanesplit.Garage.Showroom;

/// <summary>
/// Turns a displayed model with the finger: while the screen is held the model follows the drag
/// and the menu and garage interfaces fade out; on release it coasts, the interfaces fade back
/// and the slow idle turn resumes.
/// </summary>
public sealed class RotateAround : Component
{
    public const float MaxStep = 150f, CoastFalloff = 0.15f, FadeStep = 0.1f;

    public Vector3 currentpos;
    public Vector3 OriginalRot;
    public Vector3 OriginalScale;
    public float zoomInValue = 1.2f, zoomInTime = 0.5f;
    public float speed = 10f;
    public float Seconds = 1f;
    public float TranspeencyTime = 0.3f;
    /// <summary>The last horizontal drag step in pixels, negated and limited to ±150.</summary>
    public float DeltaTime;
    public bool autoRotation = true;
    public float TweenDuration = 20f;
    public CanvasGroup? MainMenuCanvas, GarageCanvas;
    public bool IsScreenTapped;

    private Routine? coasting, BackRotation, canvasCour;

    protected override void Awake()
    {
        currentpos = Transform.LocalEulerAngles;
        OriginalScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        Tween.Kill(Transform);
        Transform.LocalEulerAngles = currentpos;
        if (autoRotation) IdleTurn();
    }

    private void IdleTurn()
    {
        float y = Transform.LocalEulerAngles.Y;
        Transform.TweenLocalRotate(new Vector3(0f, y + 360f, 0f), TweenDuration, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    protected override void Update()
    {
        if (!IsScreenTapped || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Tween.Kill(Transform);
                DeltaTime = touch.DeltaPosition.X;
                Stop(ref coasting);
                Stop(ref BackRotation);
                break;
            case TouchPhase.Moved:
                DeltaTime = DragStep(touch.DeltaPosition.X);
                var e = Transform.LocalEulerAngles;
                Transform.LocalEulerAngles = new Vector3(e.X, e.Y + Time.Delta * speed * touch.DeltaPosition.X, e.Z);
                break;
            case TouchPhase.Ended:
                coasting = StartRoutine(Coast(Seconds));
                IsScreenTapped = false;
                break;
        }
    }

    /// <summary>The coasting's drive from a horizontal drag step: negated, at most 150 either way.</summary>
    public static float DragStep(float dx) => Math.Clamp(-dx, -MaxStep, MaxStep);

    private IEnumerator Coast(float seconds)
    {
        float t = 0f, factor = speed;
        while (true)
        {
            t += Time.Delta / Math.Max(seconds, 1e-4f);
            var target = Quat.Euler(0f, MathF.Abs(Transform.LocalEulerAngles.Y) + DeltaTime, 0f);
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, Math.Max(0f, factor) * Time.Delta);
            factor -= CoastFalloff;
            if (t > 1f) break;
            yield return null;
        }
        BackRotation = StartRoutine(Return());
    }

    private IEnumerator Return()
    {
        Tween.Kill(Transform);
        if (autoRotation) IdleTurn();
        yield return null;
    }

    /// <summary>The press of the screen-wide touch area: the drag starts and the interfaces fade out.</summary>
    public void OnScreenTapped()
    {
        if (IsScreenTapped) return;
        IsScreenTapped = true;
        Stop(ref canvasCour);
        canvasCour = StartRoutine(Fade(-FadeStep, null));
    }

    /// <summary>The release of the touch area: the interfaces fade back, then the idle turn returns.</summary>
    public void OnScreenTappedRemove()
    {
        if (!IsScreenTapped) return;
        IsScreenTapped = false;
        Stop(ref canvasCour);
        canvasCour = StartRoutine(Fade(FadeStep, () => BackRotation = StartRoutine(Return())));
    }

    private IEnumerator Fade(float step, Action? then)
    {
        float t = 0f;
        while (t <= 1f)
        {
            t += Time.Delta / Math.Max(TranspeencyTime, 1e-4f);
            if (MainMenuCanvas is not null) MainMenuCanvas.Alpha += step;
            if (GarageCanvas is not null) GarageCanvas.Alpha += step;
            yield return null;
        }
        then?.Invoke();
    }

    public IEnumerator ZoomIn()
    {
        Transform.TweenScale(new Vector3(zoomInValue), zoomInTime);
        yield return Wait.Seconds(zoomInTime);
    }

    public IEnumerator ZoomOut()
    {
        Transform.TweenScale(OriginalScale, zoomInTime);
        yield return Wait.Seconds(zoomInTime);
    }

    private static void Stop(ref Routine? r)
    {
        if (r is not null) StopRoutine(r);
        r = null;
    }
}

/// <summary>A plain drag-to-turn: each frame the first touch moves, the model turns about the
/// world's vertical axis by the horizontal step times <see cref="rotateSpeedModifier"/> degrees.</summary>
public sealed class SwipeRotate : Component
{
    public Touch touch;
    public Vector2 touchposition;
    public Quaternion rotationY = Quaternion.Identity, rotationX = Quaternion.Identity;
    public float rotateSpeedModifier = 0.1f;

    protected override void Update()
    {
        if (Input.TouchCount == 0) return;
        touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        rotationY = Quat.Euler(0f, touch.DeltaPosition.X * rotateSpeedModifier, 0f);
        Transform.Rotation = rotationY * Transform.Rotation;
    }
}
