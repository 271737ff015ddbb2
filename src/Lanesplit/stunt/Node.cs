using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>One point of the race path (a trigger tagged "Node"); its forward is the way the race goes.</summary>
public class Node : Component
{
    public int index;
    /// <summary>The player passed it in order.</summary>
    public bool UserPassed;
    /// <summary>Passing it does not move the respawn point.</summary>
    public bool NotForRespawn;

    /// <summary>Called when the player passes this node in order.</summary>
    public virtual void OnCheckPoint_Collected() { }
}
