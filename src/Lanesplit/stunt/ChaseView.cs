namespace Lanesplit.Stunt;

/// <summary>The chase camera's views, in switching order (stored under "camType").</summary>
public enum ChaseView
{
    Near = 0,
    Far = 1,
    Bonnet = 2,
}
