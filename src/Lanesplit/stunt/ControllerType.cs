namespace Lanesplit.Stunt;

/// <summary>The player car's drive scheme: the throttle held by the player, or always on.</summary>
public enum ControllerType
{
    Manual = 0,
    Auto = 1,
}
