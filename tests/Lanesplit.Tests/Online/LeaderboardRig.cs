using Lanesplit.Engine;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Online;

using Lanesplit.Online;
using Lanesplit.Tools.LeaderboardServer;

/// <summary>
/// A headless game with the leaderboard server running in-process on a loopback port and the
/// game's settings pointing at it (address and a token the server signed).
/// </summary>
internal sealed class LeaderboardRig : IDisposable
{
    public const string Package = "com.lanesplit.game";

    public LeaderboardRig(bool withSettings = true)
    {
        Server = LeaderboardServerHost.Start(0);
        Token = Server.IssueToken();
        if (withSettings) LeaderboardSettings.Override = new LeaderboardSettings(Server.Url, Token);
    }

    public GameTestHost Game { get; } = new();
    public LeaderboardServerHost Server { get; }
    public string Token { get; }

    /// <summary>Creates the client (it starts in the next frame). Answers of a local server come within
    /// milliseconds of wall time, but the test clock runs ahead of it: the time limits are raised unless a test sets its own.</summary>
    public LeaderboardManager StartClient(float timeoutSeconds = 120f)
    {
        LeaderboardManager lb = null!;
        Game.Load(_ => lb = LeaderboardManager.EnsureCreated());
        lb.Requests!.TimeoutSeconds = timeoutSeconds;
        lb.waitSeconds = Math.Max(lb.waitSeconds, timeoutSeconds * 2);
        return lb;
    }

    public LeaderboardManager StartedClient()
    {
        var lb = StartClient();
        Assert.True(Until(() => lb.isStartupFinished), "start-up did not finish");
        return lb;
    }

    /// <summary>A player already on the server; with <paramref name="own"/> the game's settings hold its own
    /// token, as when this copy of the game registered it.</summary>
    public PlayerRecord Known(string username, int score = 0, string country = "Chile", bool own = false)
    {
        var p = Server.Store.Add(new PlayerRecord { PackageName = Package, Username = username, Title = "Known " + username, Score = score, Country = country, AvatarNumber = 4 })!;
        if (own && LeaderboardSettings.Override is { } s) LeaderboardSettings.Override = s with { PlayerToken = Server.IssueTokenFor(p.Id) };
        return p;
    }

    public bool Until(Func<bool> condition, double seconds = 20) => Game.RunUntilAnswered(condition, seconds);

    public string[] Errors => Game.Logs.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToArray();

    public string[] Warnings => Game.Logs.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToArray();

    public void Dispose()
    {
        Game.Dispose();
        Server.Dispose();
    }
}
