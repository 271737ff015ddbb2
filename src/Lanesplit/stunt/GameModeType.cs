namespace Lanesplit.Stunt;

/// <summary>The stunt game's modes (values as stored and compared).</summary>
public enum GameModeType
{
    Stunt = 0,
    Angle = 1,
    MegaRamp = 2,
    Island = 3,
}
