using System.Globalization;
using System.Text.Json.Serialization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Online;

namespace Lanesplit.Garage;

/// <summary>The kinds of daily goal; the names are written into the rows' claim keys.</summary>
public enum Goal
{
    PlayEndless = 0,
    WinChallenges = 1,
    EarnPlayerLevelPoints = 2,
    DistanceCover = 3,
    DistanceCoverInOppositeDirection = 4,
    PlayTime = 5,
    PerformWheelie = 6,
    EarnGoldCoins = 7,
    SpendGoldCoins = 8,
    UpgradeSpeed = 9,
    UpgradeNos = 10,
    WinRaces = 11,
    WinDailyChallenges = 12,
    CustomizePaint = 13,
    UpgradeFullBike = 14,
    PlayTimeTrial = 15,
    PlayEndlessForTime = 16,
    AllGoals = 17,
}
