namespace Lanesplit.Stunt;

/// <summary>The tags the stunt track's objects carry and the cars react to.</summary>
public static class StuntTags
{
    public const string Player = "Player";
    public const string Opponent = "Opponent";
    public const string Node = "Node";
    public const string Finish = "Finish";
    public const string Respawn = "Respawn";
    public const string Revive = "Revive";
    public const string Pickup = "Pickup";
    public const string JumpStunt = "JumpStunt";
    public const string JumpEnd = "JumpEnd";
    public const string Props = "Props";
    public const string Wall = "Wall";
}
