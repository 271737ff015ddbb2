using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>Marks a checkpoint object of the track; it has no behaviour of its own.</summary>
public sealed class CheckPoint_QJ : Component
{
}
