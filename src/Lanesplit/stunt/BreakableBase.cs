using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A piece of the track that breaks when something touches it.</summary>
public abstract class BreakableBase : Component
{
    /// <summary>Called with the object that touched the piece.</summary>
    public abstract void OnHit(GameObject hitter);

    /// <summary>Prepares the piece before the race (nothing by default).</summary>
    public virtual void SetUp() { }
}
