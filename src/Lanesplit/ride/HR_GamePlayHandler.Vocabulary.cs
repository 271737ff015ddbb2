using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// The vocabulary of the run controller that the saved state and the menus share: the mode ids and
/// the traffic direction. The run controller's behaviour lives in its own part of this class.
/// </summary>
public partial class HR_GamePlayHandler : Component
{
    /// <summary>Mode id of a run.</summary>
    public enum GameMode
    {
        EndlessMode = 0,
        ChallengeMode = 1,
        TimeTrialMode = 2,
        WorldTourMode = 3,
        IslandMode = 4,
        RacingMode = 5,
    }

    /// <summary>Traffic direction of a run; two-way puts oncoming traffic on the left half of the road.</summary>
    public enum TrafficMode
    {
        OneWay = 0,
        TwoWay = 1,
    }
}
