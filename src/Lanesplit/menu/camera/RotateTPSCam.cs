using Lanesplit.Engine;

namespace Lanesplit.Menu;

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
