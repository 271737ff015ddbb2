using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// An orbit camera for a scene camera: it circles <see cref="target"/> at <see cref="distance"/>,
/// turns with pointer drags that do not start on the interface, keeps its pitch within
/// <see cref="yMinLimit"/>..<see cref="yMaxLimit"/> and eases out after a drag. A frame that fails
/// (bad numbers, a broken target) leaves the camera where it was; the first such failure is logged.
/// </summary>
public sealed class GarageCameraOrbit : Component
{
    public Transform? target;
    public bool autoRotateOn;
    public float autoRotateSpeed = 1f;
    public float autoRotateValue = 1f;
    public float distance = 20f;
    public float currentHeight = 1.5f;
    public float xSpeed = 1f, ySpeed = 1f;
    public float yMinLimit = 2f, yMaxLimit = 32f;
    public float smoothTime = 2f;
    public float rotationYAxis, rotationXAxis;
    public float velocityX, velocityY;

    private bool failureLogged;

    protected override void Start()
    {
        autoRotateValue = 1f;
        xSpeed = ySpeed = 4f;
        rotationYAxis = -40f;
        rotationXAxis = 4.6f;
    }

    protected override void Update()
    {
        if (autoRotateOn) velocityX += autoRotateSpeed * autoRotateValue * Time.Delta;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        try
        {
            Orbit(target);
        }
        catch (Exception e)
        {
            Failed(e.Message);
        }
    }

    private void Orbit(Transform around)
    {
        var input = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        bool overUi = UI.IsPointerOverUI;
        if (Input.TouchCount > 0 && !overUi) input = Input.GetTouch(0).DeltaPosition * 0.25f;
        if (Input.GetPointerButton(0) && !overUi)
        {
            velocityX += xSpeed * input.X * 0.05f;
            velocityY += ySpeed * input.Y * 0.02f;
        }
        float yaw = rotationYAxis + velocityX;
        float pitch = rotationXAxis - velocityY;
        if (pitch < -360f) pitch += 360f;
        if (pitch > 360f) pitch -= 360f;
        pitch = Math.Clamp(pitch, yMinLimit, yMaxLimit);
        var rotation = Quat.Euler(pitch, yaw, 0f);
        var position = around.Position + Vector3.Transform(new Vector3(0f, currentHeight, -distance), rotation);
        if (!float.IsFinite(yaw) || !float.IsFinite(pitch) || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            // Leave everything as it was, so one bad frame does not poison the next ones.
            velocityX = velocityY = 0f;
            Failed("the orbit's numbers are not finite (distance " + distance + ", height " + currentHeight + ")");
            return;
        }
        rotationYAxis = yaw;
        rotationXAxis = pitch;
        Transform.Rotation = rotation;
        Transform.Position = position;
        float t = Math.Clamp(Time.Delta * smoothTime, 0f, 1f);
        velocityX += (0f - velocityX) * t;
        velocityY += (0f - velocityY) * t;
    }

    private void Failed(string why)
    {
        if (failureLogged) return;
        failureLogged = true;
        Log.Error("GarageCameraOrbit on '" + GameObject.Name + "': " + why + "; the camera stays where it was (further failures are not logged)");
    }
}
