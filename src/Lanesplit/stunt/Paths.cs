using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>One path of a race: its nodes in driving order.</summary>
public sealed class Paths
{
    public Transform[] nodes = [];
}
