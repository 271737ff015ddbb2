using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Keeps a shadow flat under a turning object: pitch 90°, the parent's heading, no roll.</summary>
public sealed class HR_ShadowRotConst : Component
{
    public Transform? root;

    protected override void Start() => root = Transform.Parent;

    protected override void Update()
    {
        if (root is null) return;
        Transform.Rotation = Quat.Euler(90f, root.EulerAngles.Y, 0f);
    }
}
