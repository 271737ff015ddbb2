namespace Lanesplit.Stunt;

/// <summary>How a stunt race is timed: a count-down to beat, or a count-up while finishing first.</summary>
public enum WinFactor
{
    Timer = 0,
    FinishingFirst = 1,
}
