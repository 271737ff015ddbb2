using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.World;

/// <summary>Keeps its object at the screen point beside a target (the bike by default).</summary>
public sealed class HR_Viewport : Component
{
    public Transform? target;
    public bool leftSide;

    protected override void LateUpdate()
    {
        if (target is null)
        {
            target = FindFirstOfType<BikeController>()?.Transform;
            if (target is null) return;
        }
        var cam = Camera.Main;
        if (cam is null) return;
        var p = target.Position + new Vector3(leftSide ? -1f : 1f, 0f, 0f);
        Transform.Position = cam.WorldToScreenPoint(p);
    }
}
