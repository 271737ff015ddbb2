using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>The leaderboard screen's static entry that a run uses.</summary>
public partial class LeaderboardUIManager : Component
{
    /// <summary>Sends the lifetime distance, truncated to whole km, to the leaderboard; nothing without a client.</summary>
    public static void UpdateDistanceToServer()
    {
        var client = LeaderboardManager.Instance;
        if (client is null) return;
        client.UpdateDistnance((int)Math.Truncate(GameState.TotalDistanceCovered), false);
    }
}
