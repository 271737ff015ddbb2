/*
 * Tells daily challenges apart, so DailyChallenge can choose the objective wording and whether
 * target and time appear in it.
 */
namespace Lanesplit.Garage;

/// <summary>The kind of a daily challenge.</summary>
public enum Challenge
{
    NearMisses = 0,
    ClassicRace = 1,
    TimeTrial = 2,
    SustainSpeedForTime = 3,
    HeadToHeadRace = 4,
    StuntMode = 5,
    EliminationRace = 6,
    ScoreInTime = 7,
    DistanceInOppositeDirection = 8,
    DistanceInOppositeDirectionInTime = 9,
    NearMissesInTime = 10,
}
