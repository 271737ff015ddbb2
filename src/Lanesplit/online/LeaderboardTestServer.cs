using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// Whether the leaderboard server may be filled with made-up players: only a server on this
/// machine that a setting marks as a test server (the environment variable
/// LANESPLIT_LEADERBOARD_TEST_SERVER set to 1 or true; tests set <see cref="Override"/>). Any other
/// server holds real players, and test writes are refused with the reason.
/// </summary>
public static class LeaderboardTestServer
{
    public const string Variable = "LANESPLIT_LEADERBOARD_TEST_SERVER";

    /// <summary>Replaces the environment variable while set (tests).</summary>
    public static bool? Override { get; set; }

    static LeaderboardTestServer() => Engine.Engine.RegisterStaticReset(static () => Override = null);

    public static bool IsMarked => Override ?? Environment.GetEnvironmentVariable(Variable)?.Trim().ToLowerInvariant() is "1" or "true";

    /// <summary>True when test writes may go to the client's server; otherwise false with why not.</summary>
    public static bool Allows(LeaderboardManager? client, out string why)
    {
        why = "";
        if (client is null || !client.IsAvailable) why = "no leaderboard server is set up";
        else if (!Uri.TryCreate(client.URL, UriKind.Absolute, out var uri) || !LeaderboardSettings.IsLoopback(uri)) why = "the leaderboard server is not on this machine";
        else if (!IsMarked) why = "the leaderboard server is not marked as a test server (" + Variable + "=1)";
        return why.Length == 0;
    }
}
