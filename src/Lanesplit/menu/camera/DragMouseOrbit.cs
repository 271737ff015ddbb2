using Lanesplit.Engine;

namespace Lanesplit.Menu;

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
