using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A car's progress along the race path: the node it drives to and how far it has come.</summary>
public sealed partial class PathController : Component
{
    public PositionManager? PM;
    public Transform? CurrentNode;
    public int CurrentNodeIndex;
    public float DistanceCovered;
    public float Fraction;
    public Label? Position;
    public GameObject? PositionCanvas;
    public bool IsPlayer;

    protected override void Start()
    {
        PM ??= PositionManager.Instance;
        PM?.AddCar(this);
    }

    protected override void LateUpdate()
    {
        var nodes = PM?.Nodes;
        if (nodes is null || CurrentNodeIndex <= 0 || CurrentNodeIndex >= nodes.Length) return;
        var a = nodes[CurrentNodeIndex - 1];
        var b = nodes[CurrentNodeIndex];
        if (a is null || b is null) return;
        var ab = b.Position - a.Position;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-6f) return;
        Fraction = Vector3.Dot(Transform.Position - a.Position, ab) / len2;
        DistanceCovered = 10f * Fraction + 1000f * CurrentNodeIndex;
    }

    /// <summary>Puts the car's target at the first node of <paramref name="nodes"/>.</summary>
    public void BeginAt(Transform[] nodes)
    {
        CurrentNodeIndex = 0;
        CurrentNode = nodes.Length > 0 ? nodes[0] : null;
    }

    /// <summary>Drives to <paramref name="node"/> (its place in the path becomes the current index).</summary>
    public void SetCurrentNode(Transform node)
    {
        CurrentNode = node;
        var nodes = PM?.Nodes ?? PositionManager.Instance?.Nodes;
        int i = nodes is null ? -1 : Array.IndexOf(nodes, node);
        CurrentNodeIndex = i >= 0 ? i : 0;
    }

    /// <summary>The node after the current one, or the race's end when the path is done.</summary>
    internal void Advance()
    {
        var nodes = PM?.Nodes;
        if (nodes is not null && CurrentNodeIndex < nodes.Length - 1)
        {
            CurrentNodeIndex++;
            CurrentNode = nodes[CurrentNodeIndex];
        }
        else CurrentNode = StuntRaceLink.EndWall ?? CurrentNode;
    }
}
