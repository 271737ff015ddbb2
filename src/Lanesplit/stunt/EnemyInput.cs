using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The opponent's driver: full throttle, and steering toward the node its path is driving to.
/// The steering is proportional to how far the node lies to the side and is limited to -1..1 in
/// both directions.
/// </summary>
public sealed class EnemyInput : Component
{
    /// <summary>Steering per unit of the node's sideways share of its direction.</summary>
    public const float SteerGain = 4f;

    public float Acceleration = 1f;
    public float Turn;
    public float _accelerationMultiplier = 1f;
    public PathController? path;
    /// <summary>Sideways offset (metres, along each node's right) of the line this car drives, so
    /// opponents keep their own lane beside the player's.</summary>
    public float LaneOffset;

    protected override void OnEnable()
    {
        _accelerationMultiplier = Acceleration = 1f;
        path = GetComponent<PathController>();
    }

    public void StartAccelration() => _accelerationMultiplier = Acceleration = 1f;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.S)) StartAccelration();
        var node = path?.CurrentNode;
        if (node is null) return;
        Turn = SteerToward(Transform.InverseTransformPoint(node.Position + node.Right * LaneOffset));
    }

    /// <summary>The steering for a target at <paramref name="local"/> in the car's own frame.</summary>
    public static float SteerToward(Vector3 local)
    {
        float length = local.Length();
        if (!(length > 1e-4f)) return 0f;
        return MathX.Clamp(SteerGain * local.X / length, -1f, 1f);
    }
}
