/*
 * Holds a sequence of patch names, empty rather than null until assigned.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>One patch order.</summary>
public sealed class SpawnSequenceDataArray
{
    public SpawnSequenceHighway[] spawnSequence = [];
}
