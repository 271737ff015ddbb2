using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// Glides the menu camera between its anchor views (one per screen), hands it to an animated mount,
/// switches the drag-to-orbit control, and plays the short close-up when a bike is unlocked.
/// </summary>
public sealed class SetCameraPosition : Component
{
    /// <summary>Anchor views: 0 home, 1 garage, 2 mode selection, 3..5 spare, 6 static mount, 7 unlock close-up.</summary>
    public const int Home = 0, Garage = 1, ModeSelection = 2, Static = 6, UnlockCloseUp = 7;
    public const float UnlockShotSeconds = 1.6f;

    private static SetCameraPosition? instance;

    static SetCameraPosition()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public static SetCameraPosition? Instance => instance.IsAlive() ? instance : null;

    public Transform?[] camPos = new Transform?[8];
    public Transform? cameraObj;
    public GameObject? animationPos;
    public DragMouseOrbit? carViewObj;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Tweens the camera to anchor <paramref name="i"/>; an index outside 0..7 (or an empty anchor) changes nothing.</summary>
    public void ChangePos(int i)
    {
        if (i < 0 || i >= camPos.Length || i > 7 || cameraObj is null) return;
        var anchor = camPos[i];
        if (anchor is null) return;
        bool quick = i is 6 or 7;
        if (i is 0 or 6 or 7) cameraObj.SetParent(anchor, true);
        Tween.Kill(cameraObj);
        cameraObj.TweenMove(anchor.Position, quick ? 0.5f : 1f);
        cameraObj.TweenRotate(anchor.Rotation, quick ? 0.5f : 0.7f);
    }

    public void SetCameraParentStatic()
    {
        if (animationPos is not null) animationPos.SetActive(false);
        ChangePos(Static);
    }

    public void SetCameraParentAnim()
    {
        if (animationPos is null || cameraObj is null) return;
        animationPos.SetActive(true);
        Tween.Kill(cameraObj);
        cameraObj.SetParent(animationPos.Transform, false);
        cameraObj.LocalPosition = Vector3.Zero;
        cameraObj.LocalRotation = Quaternion.Identity;
    }

    public void CarViewState(bool isActive)
    {
        if (carViewObj is not null) carViewObj.Enabled = isActive;
    }

    /// <summary>The unlock shot: the garage camera's, when the stage has one; else a close-up, the camera
    /// moving in on the bike and back to the garage view. <paramref name="onEnd"/> runs at its end (the
    /// unlock flows wait for it).</summary>
    public void BikeUnlockShot(Action? onEnd)
    {
        if (GarageCamera.Instance is { } garage)
        {
            garage.BikeUnlockCamera(onEnd);
            return;
        }
        ChangePos(UnlockCloseUp);
        Tween.DelayedCall(UnlockShotSeconds, () =>
        {
            if (this.IsAlive()) ChangePos(Garage);
            onEnd?.Invoke();
        }, unscaled: true);
    }
}

/// <summary>Lets the player turn the stage (and the bike on it) by dragging; a flick keeps turning and slows down.</summary>
public sealed class DragMouseOrbit : Component
{
    public Transform? target;
    public float distance = 2f, xSpeed = 20f, ySpeed = 20f, yMinLimit = -90f, yMaxLimit = 90f, smoothTime = 2f;
    public float rotationYAxis, rotationXAxis, velocityX, velocityY;

    protected override void Start()
    {
        TakeAngles();
        var rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.Constraints = RigidbodyConstraints.FreezeRotation;
    }

    // Switched on again later, it goes on from the angle the object has by then.
    protected override void OnEnable() => TakeAngles();

    private void TakeAngles()
    {
        var e = Transform.EulerAngles;
        rotationYAxis = e.Y;
        rotationXAxis = e.X > 180f ? e.X - 360f : e.X;
        velocityX = velocityY = 0f;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                velocityX += touch.DeltaPosition.X * xSpeed * distance * 0.002f;
                velocityY += touch.DeltaPosition.Y * ySpeed * 0.002f;
            }
        }
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        if (rotationXAxis < -360f) rotationXAxis += 360f;
        else if (rotationXAxis > 360f) rotationXAxis -= 360f;
        rotationXAxis = Math.Clamp(rotationXAxis, yMinLimit, yMaxLimit);
        Transform.EulerAngles = new Vector3(rotationXAxis, rotationYAxis, 0f);
        float t = Math.Clamp(smoothTime * Time.Delta, 0f, 1f);
        velocityX += (0f - velocityX) * t;
        velocityY += (0f - velocityY) * t;
    }
}

/// <summary>Makes its camera drift through a loop of cinematic points, a new 10 s move every 2 s.</summary>
public sealed class Camera_Animation : Component
{
    public Transform[] cinematicPos = Array.Empty<Transform>();
    public int i;
    private Routine? loop;

    protected override void OnEnable() => loop = StartRoutine(Drift());

    protected override void OnDisable()
    {
        Tween.Kill(Transform, complete: true);
        if (loop is not null) StopRoutine(loop);
        loop = null;
    }

    private System.Collections.IEnumerator Drift()
    {
        yield return null;
        while (cinematicPos.Length > 0)
        {
            if (i >= cinematicPos.Length) i = 0;
            var p = cinematicPos[i];
            Transform.TweenMove(p.Position, 10f).SetEase(Ease.Linear);
            Transform.TweenRotate(p.Rotation, 10f).SetEase(Ease.Linear);
            yield return Wait.Seconds(2f);
            i = i + 1 >= cinematicPos.Length ? 0 : i + 1;
        }
    }
}

/// <summary>Toggles the zoomed garage view: the garage's panels hide while zoomed.</summary>
public sealed class MainMenuCameraControl : Component
{
    public GameObject? Garageparent;
    public bool isZoom;

    public void ZoomInOut()
    {
        isZoom = !isZoom;
        if (Garageparent is not null) Garageparent.SetActive(!isZoom);
    }
}

/// <summary>Turns an interface element toward a set rotation a small step per call, or back at once.</summary>
public sealed class RotateTPSCam : Component
{
    public Transform? hudRef;
    public Quaternion rotationVal = Quaternion.Identity;
    public Quaternion originalRotationVal = Quaternion.Identity;

    protected override void Start()
    {
        if (hudRef is not null) originalRotationVal = hudRef.Rotation;
    }

    public void ChangeRotation(bool change)
    {
        if (hudRef is null) return;
        hudRef.Rotation = change ? Quaternion.Lerp(hudRef.Rotation, rotationVal, 0.1f * Time.Delta) : originalRotationVal;
    }
}
