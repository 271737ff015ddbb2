/*
 * Lists the objective kinds of a challenge level; the kind picks which figures Level's queries
 * report and whether AfterLoad demands a time limit of at least one second.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>The objective kind of a challenge level.</summary>
public enum ChallengeType
{
    Distance = 0,
    DistanceInTime = 1,
    Time = 2,
    Score = 3,
    ScoreInTime = 4,
    NearMisses = 5,
    NearMissesInTime = 6,
    DistanceInOppositeDirection = 7,
    DistanceInOppositeDirectionInTime = 8,
    TimeInOppositeDirection = 9,
    SustainSpeedForTime = 10,
    Wheelies = 11,
    WheeliesInTime = 12,
    WheelieForTime = 13,
    WheelieForTimeInDistance = 14,
}
