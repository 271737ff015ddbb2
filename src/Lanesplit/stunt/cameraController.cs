/*
 * Places a chase camera behind and above the target that Start finds, using one of four distance
 * and height pairs. FixedUpdate picks the pair and moves the camera for the indices below the
 * last; at the last it returns early and leaves the transform to Update, which sets the driver's
 * view and eases the field of view. The two share locationIndicator, and smoothTime carries over
 * from one fixed step to the next.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A rig with four offsets (Tab cycles them; the last is the driver's seat) that lags more at speed.</summary>
public sealed class cameraController : Component
{
    public float fieldOfView = 68f;
    public GameObject? atachedVehicle;
    public int locationIndicator = 1;
    public CarController_QJ? controllerRef;
    public Camera? camera;
    public float bias;
    public float smoothTime = 0.5f, smoothTimemin = 0.5f, max = 0.9f;
    public Vector3 newPos;
    public Transform? target;
    public float bandEffect;
    public Transform? focusPoint, driverPoint;
    public Vector2[] cameraPos = Array.Empty<Vector2>();
    public bool hasDriver;
    public float temp = 10f;

    protected override void Start()
    {
        // X is the distance behind the target and Y the height above it, along the target's own
        // axes.
        cameraPos = new[] { new Vector2(2f, 0f), new Vector2(7.5f, 0.5f), new Vector2(8.9f, 1.2f), new Vector2(8.4f, 1.6f) };
        camera ??= GetComponent<Camera>();
        atachedVehicle ??= GameObject.FindWithTag(StuntTags.Player);
        if (atachedVehicle is not null)
        {
            target = atachedVehicle.Transform.Find("focus") ?? atachedVehicle.Transform;
            controllerRef = atachedVehicle.GetComponent<CarController_QJ>();
        }
        if (camera is not null) camera.FieldOfView = fieldOfView;
    }

    protected override void FixedUpdate()
    {
        if (Input.GetKeyDown(Key.Tab)) locationIndicator = locationIndicator >= cameraPos.Length - 1 ? 0 : locationIndicator + 1;
        // Returning at the last index keeps the chase position from overwriting the pose Update
        // takes from driverPoint.
        if (target is null || cameraPos.Length == 0 || locationIndicator >= cameraPos.Length - 1) return;
        float speed = controllerRef?.speed ?? 0f;
        // Divides the speed in the forward push below: at speed 200 it is 299.5, so the camera
        // moves about 0.67 units toward the target.
        bandEffect = speed < 400f ? 300f - speed / 400f : 200f;
        var offset = cameraPos[Math.Clamp(locationIndicator, 0, cameraPos.Length - 1)];
        newPos = target.Position - target.Forward * offset.X + target.Up * offset.Y;
        Transform.Position = newPos * (1f - smoothTime) + Transform.Position * smoothTime;
        Transform.LookAt(target.Position);
        Transform.Position += Transform.Forward * (speed / bandEffect);
        // Gives the old position's weight in the next step's blend: 0.9 at speed 0, 0.7 at 80, and
        // held at 0.5 from 160 up.
        bias = max - speed / 400f;
        smoothTime = MathF.Max(bias, smoothTimemin);
    }

    protected override void Update()
    {
        if (camera is null) return;
        if (hasDriver && locationIndicator == cameraPos.Length - 1 && driverPoint is not null)
        {
            Transform.SetPositionAndRotation(driverPoint.Position, driverPoint.Rotation);
            camera.FieldOfView = 80f;
        }
        // Once the driver's view is left, this narrows the angle from about 80 back to 68 at temp
        // per second, roughly 1.2 seconds.
        camera.FieldOfView = MathX.MoveTowards(camera.FieldOfView, fieldOfView, temp * Time.Delta);
    }
}
