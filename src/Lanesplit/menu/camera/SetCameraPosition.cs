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
