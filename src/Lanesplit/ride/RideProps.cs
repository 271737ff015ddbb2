using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride;

/// <summary>A trigger volume along a road edge that pushes the bike back onto the road.</summary>
public sealed class HR_BarrierCollisionProtector : Component
{
    public enum CollisionSide { Left = 0, Right = 1 }

    public CollisionSide collisionSide = CollisionSide.Left;
    public Rigidbody? playerRigid;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Transform.Root.GameObject.CompareTag(RideLayers.PlayerTag)) return;
        playerRigid ??= other.GameObject.GetComponentInParent<BikeController>()?.Rigid;
        var rb = playerRigid;
        if (rb is null || rb.IsKinematic) return;
        rb.AddForce(new Vector3(collisionSide == CollisionSide.Left ? 50f : -50f, 0f, 0f), ForceMode.Acceleration);
        var v = rb.Velocity;
        rb.Velocity = new Vector3(0f, v.Y, v.Z);
        var w = rb.AngularVelocity;
        rb.AngularVelocity = new Vector3(w.X, 0f, 0f);
    }
}

/// <summary>A camera in front of the rider looking back at them (a posture view).</summary>
public sealed class HR_PostureStatus : Component
{
    public Camera? cam;
    public HR_PlayerHandler? _player;
    public Vector3 transformOffset = new(0f, 1.5f, 20f);
    public Vector3 rotationOffset = new(3f, 180f, 0f);

    protected override void OnEnable() => HR_PlayerHandler.OnPlayerSpawned += OnSpawned;

    protected override void OnDisable() => HR_PlayerHandler.OnPlayerSpawned -= OnSpawned;

    private void OnSpawned(HR_PlayerHandler bike) => _player = bike;

    protected override void Update()
    {
        cam ??= GetComponentInChildren<Camera>();
        if (cam is null || _player is null || !_player.IsAlive()) return;
        cam.Transform.SetPositionAndRotation(_player.Transform.Position + transformOffset, Quat.Euler(rotationOffset));
    }
}

/// <summary>The horn button: while it is held (by the pointer, the H key or a gamepad's right
/// shoulder) the bike's high beams are on (the bike sounds its horn and pushes the car ahead to change
/// lane). Shown only with the mobile controllers.</summary>
public sealed class HR_Horn : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressing;

    private bool pointerDown;

    protected override void OnEnable()
    {
        if (BikeController.Settings.controllerType != BikeControllerType.Mobile) GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        pointerDown = isPressing = false;
        var bike = BikeController.activePlayerVehicle;
        if (bike is not null) bike.highBeamHeadlightsOn = false;
    }

    public void OnPointerDown(PointerEventData eventData) => pointerDown = true;

    public void OnPointerUp(PointerEventData eventData) => pointerDown = false;

    protected override void Update()
    {
        isPressing = pointerDown || Input.GetKey(Key.H) || Input.GetPadButton(PadButton.RightShoulder);
        var bike = BikeController.activePlayerVehicle;
        if (bike is not null) bike.highBeamHeadlightsOn = isPressing;
    }
}
