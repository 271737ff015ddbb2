namespace Lanesplit.Stunt;

/// <summary>Which button led to a scene load.</summary>
public enum ButtonFlow
{
    HomeBtn = 0,
    NextBtn = 1,
    RestartBtn = 2,
}
