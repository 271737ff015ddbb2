using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>The timer record kept in "/TimerData.json" (members in this order).</summary>
public sealed class TimerData
{
    public string fuelTimer = "";
    public string freeRewardTimer_Part = "";
    public string freeRewardTimer_Gold = "";
    public int crateRoomrewardsCollected;
}
