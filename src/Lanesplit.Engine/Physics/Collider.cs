namespace Lanesplit.Engine;

/// <summary>Base of every collider shape. The physics layer fills in the shapes and their bodies.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and does not push.</summary>
    public bool IsTrigger { get; set; }
}
