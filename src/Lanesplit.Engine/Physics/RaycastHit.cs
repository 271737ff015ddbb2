namespace Lanesplit.Engine;

/// <summary>What a query learned about the collider it hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (on the hit collider's surface).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing out of the hit collider.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the query's origin along its direction.</summary>
    public float Distance;
    public Collider Collider;
    /// <summary>Index of the hit triangle of a mesh collider, or -1.</summary>
    public int TriangleIndex;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The body's transform when the collider belongs to one, else the collider's own.</summary>
    public readonly Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    public readonly GameObject GameObject => Collider.GameObject;

    public override readonly string ToString()
        => FormattableString.Invariant($"hit {Collider?.Name} at {Point} n {Normal} d {Distance}");
}
