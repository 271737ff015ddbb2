/*
 * Drives the leaderboard client through start-up, distance updates, login and list loading against
 * the server in LeaderboardRig, with a second class for play without settings or offline. A test
 * first seeds server records, stored preferences or settings, because the client works from them
 * when it starts. It then waits for isStartupFinished or isQueryFinished and compares the client's
 * state with the server's store and request count. Updates take their input from
 * GameState.TotalDistanceCovered, which must be set before UpdateDistanceToServer is called.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Tests.Online;

using Lanesplit.Online;
using Lanesplit.Tools.LeaderboardServer;

public sealed class LeaderboardClientTests : IDisposable
{
    private readonly LeaderboardRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_first_launch_makes_an_identity_and_registers_it_on_the_server()
    {
        var lb = rig.StartedClient();

        string id = Prefs.GetString(LeaderboardManager.UserIdKey);
        Assert.Matches("^[A-Za-z0-9]{20}$", id);
        var stored = JsonNode.Parse(Prefs.GetString(LeaderboardManager.LocalPlayerKey))!;
        Assert.Equal(id, (string?)stored["username"]);
        Assert.Matches(new Regex("^Player[0-9]{4,5}$"), (string?)stored["title"]);
        Assert.Equal("Unknown", (string?)stored["country"]);
        // The exact count makes a field added to or dropped from the saved player fail here, so a
        // change of the saved format has to be deliberate.
        Assert.Equal(14, stored.AsObject().Count);

        var record = rig.Server.Store.Find(LeaderboardRig.Package, id);
        Assert.NotNull(record);
        // The id given by the server at registration must reach the live player and, as checked
        // below, its saved copy; later updates are addressed with it.
        Assert.Equal(record.Id, lb.player.serverID);
        Assert.Equal(record.Title, lb.player.playerName);
        Assert.Equal(1, rig.Server.Store.Count());
        Assert.Equal(record.Id, (int?)JsonNode.Parse(Prefs.GetString(LeaderboardManager.LocalPlayerKey))!["id"]);

        // The player's own token is kept in the settings file (owner-readable only) and signs its updates.
        var kept = JsonNode.Parse(File.ReadAllText(LeaderboardSettings.FilePath))!;
        Assert.Equal(record.Id, LeaderboardManager.PlayerIdOf((string)kept["playerToken"]!));
        // .NET does not support reading Unix file modes on Windows, so the check is limited to
        // other systems.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LeaderboardSettings.FilePath));
        // 1.4 km counts as 1 whole km, which is the score expected on the server below.
        GameState.TotalDistanceCovered = 1.4f;
        LeaderboardUIManager.UpdateDistanceToServer();
        Assert.True(rig.Until(() => lb.isQueryFinished));
        Assert.Equal(1, rig.Server.Store.Get(record.Id)!.Score);
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_known_player_without_its_own_token_sends_no_update()
    {
        // With own left false the server knows the player, but the settings hold no player token.
        var known = rig.Known("noToken0000000000001", score: 3);
        Prefs.SetString(LeaderboardManager.UserIdKey, known.Username);
        var lb = rig.StartedClient();
        // The count is taken after start-up, so the profile query is not mistaken for an update.
        int before = rig.Server.Requests;

        // 4.2 km is 4 whole km and more than the 3 on the server, so the distance alone would call
        // for an update; the missing token is what stops it.
        GameState.TotalDistanceCovered = 4.2f;
        LeaderboardUIManager.UpdateDistanceToServer();
        rig.Game.Step(5);

        Assert.Equal(before, rig.Server.Requests);
        Assert.Equal(3, rig.Server.Store.Get(known.Id)!.Score);
        Assert.Contains(rig.Warnings, w => w.Contains("no token of its own", StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("Unknown", "Pakistan", 2)] // the server's "Unknown" gets the looked-up country: a second request
    [InlineData("Chile", "Chile", 1)]      // a known country is left alone
    public void A_known_player_is_loaded_and_an_unknown_country_is_filled_in(string countryOnServer, string expected, int requests)
    {
        var known = rig.Known("knownPlayer000000001", score: 30, country: countryOnServer, own: true);
        Prefs.SetString(LeaderboardManager.UserIdKey, known.Username);
        // The client starts in the next frame, so the country set below is in place before
        // start-up needs it. StartedClient would run start-up first and be too late.
        var lb = rig.StartClient();
        lb.countryName = "Pakistan";
        lb.countryCode = "PK";
        Assert.True(rig.Until(() => lb.isStartupFinished));

        Assert.True(lb.isPlayerFound);
        Assert.Equal(requests, rig.Server.Requests);
        Assert.Equal(1, rig.Server.Store.Count());
        var record = rig.Server.Store.Get(known.Id)!;
        Assert.Equal(expected, record.Country);
        Assert.Equal(expected, lb.player.countryName);
        Assert.Equal(30, lb.player.distance);
        // The code stays as set on the client even in the Chile case, where the country name comes
        // from the server.
        Assert.Equal("PK", lb.player.countryCode);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("error500")]
    [InlineData("nulldata")]
    [InlineData("malformed")]
    [InlineData("bad token")]
    [InlineData("server gone")]
    [InlineData("timeout")]
    public void A_failed_profile_query_registers_no_one_and_the_game_goes_on(string failure)
    {
        switch (failure)
        {
            // Changing the last four characters keeps the token's length and breaks its signature,
            // so the server is reached but refuses the query.
            case "bad token": LeaderboardSettings.Override = new LeaderboardSettings(rig.Server.Url, rig.Token[..^4] + "AAAA"); break;
            // Nothing is expected to listen on port 1, so the connection itself fails and this
            // rig's server counts no request.
            case "server gone": LeaderboardSettings.Override = new LeaderboardSettings("http://127.0.0.1:1/graphql/", rig.Token); break;
            case "timeout":
                rig.Server.Options.Mode = ServerMode.Slow;
                rig.Server.Options.SlowDelayMs = 60_000;
                break;
            default:
                Assert.True(ServerOptions.TryParseMode(failure, out var mode));
                rig.Server.Options.Mode = mode;
                break;
        }
        // The timeout case needs a limit that expires within the test; the others keep the long
        // one so that their own failure arrives first.
        var lb = rig.StartClient(timeoutSeconds: failure == "timeout" ? 4f : 120f);
        Assert.True(rig.Until(() => lb.isStartupFinished));

        Assert.False(lb.isPlayerFound);
        // A failure is kept apart from an answer that found no player. It does not tell whether
        // the player exists, so no registration may follow.
        Assert.True(lb.isQueryFailed);
        Assert.False(lb.isQueryFinished);
        Assert.Equal(failure == "server gone" ? 0 : 1, rig.Server.Requests); // the profile query only: no add
        Assert.Equal(0, lb.player.serverID);
        Assert.Contains(rig.Warnings, w => w.Contains("could not be read", StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
        Assert.DoesNotContain(rig.Game.Logs.Lines, l => l.text.Contains(rig.Token[20..], StringComparison.Ordinal));

        // The player is not registered: an update has no server id to go to and is not sent.
        rig.Server.Options.Mode = ServerMode.Normal;
        // In the cases that used a server mode the server answers normally again, so the missing
        // server id, not the outage, must hold the update back.
        int before = rig.Server.Requests;
        GameState.TotalDistanceCovered = 50f;
        LeaderboardUIManager.UpdateDistanceToServer();
        rig.Game.Step(5);
        Assert.Equal(before, rig.Server.Requests);
    }

    [Theory]
    [InlineData(12, 12.9f, 12, false)] // 12.9 km is 12 whole km: equal, not sent
    [InlineData(12, 13.2f, 13, true)]
    [InlineData(40, 35.5f, 40, false)] // never lowered
    public void The_lifetime_distance_is_sent_in_whole_km_only_when_greater(int onServer, float total, int expected, bool sent)
    {
        var known = rig.Known("runner00000000000001", score: onServer, own: true);
        Prefs.SetString(LeaderboardManager.UserIdKey, known.Username);
        var lb = rig.StartedClient();
        int before = rig.Server.Requests;

        GameState.TotalDistanceCovered = total;
        LeaderboardUIManager.UpdateDistanceToServer();
        // The flag becomes true even when nothing needs sending, so this wait ends in all three
        // cases.
        Assert.True(rig.Until(() => lb.isQueryFinished));

        Assert.Equal(expected, rig.Server.Store.Get(known.Id)!.Score);
        Assert.Equal(before + (sent ? 1 : 0), rig.Server.Requests);
        // The client's recorded distance follows the larger value: in the last case it stays at
        // the server's 40 although the local total is 35.5.
        Assert.Equal(expected, LeaderboardManager.RecordedDistance);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Without_a_token_the_login_gets_one_and_neither_it_nor_the_password_is_logged()
    {
        const string password = "pw-secret-4711";
        rig.Server.Options.LoginUser = "tester";
        rig.Server.Options.LoginPassword = password;
        // An empty token together with a user and password makes start-up log in first, which
        // accounts for the extra request counted below.
        LeaderboardSettings.Override = new LeaderboardSettings(rig.Server.Url, "", "tester", password);
        var lb = rig.StartClient();
        lb.Requests!.GetGraphQLObject!.GetComponent<GraphQLHttpNew>()!.LogMessages = true;
        HttpService.LogRequests = true;
        Assert.True(rig.Until(() => lb.isStartupFinished));

        string token = Secrets.Get(LeaderboardManager.TokenKey) ?? "";
        Assert.True(rig.Server.Signer.Check(token));
        Assert.Equal(3, rig.Server.Requests); // login, profile, add
        Assert.Equal(1, rig.Server.Store.Count());
        // This proves that message logging was on; without it the next check could pass simply
        // because nothing was logged.
        Assert.Contains(rig.Game.Logs.Lines, l => l.text.StartsWith("Message: ", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Game.Logs.Lines, l => l.text.Contains(password, StringComparison.Ordinal) || l.text.Contains(token[40..], StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Names_with_quotes_and_backslashes_travel_intact()
    {
        // Pasted unescaped into a query, the quotes would end the string early and the braces
        // would close the selection.
        const string name = "Ali \"Ace\" \\ }) { x";
        Prefs.SetString(LeaderboardManager.UserIdKey, "quotedPlayer00000001");
        // The saved identity is unknown to the server, so start-up registers it, and the name
        // makes the whole trip from preferences to server and back.
        Prefs.SetString(LeaderboardManager.LocalPlayerKey,
            new JsonObject { ["username"] = "quotedPlayer00000001", ["title"] = name, ["score"] = 3, ["country"] = "Unknown" }.ToJsonString());
        var lb = rig.StartedClient();

        Assert.Equal(name, rig.Server.Store.Find(LeaderboardRig.Package, "quotedPlayer00000001")!.Title);
        Assert.Equal(name, lb.player.playerName);
        Assert.Equal(3, lb.player.distance);
    }

    [Fact]
    public void The_lists_fill_from_the_server_global_and_by_the_players_country()
    {
        rig.Known("a0000000000000000001", 5, "Chile");
        rig.Known("a0000000000000000002", 9, "Peru");
        var me = rig.Known("a0000000000000000003", 7, "Chile");
        Prefs.SetString(LeaderboardManager.UserIdKey, me.Username);
        var lb = rig.StartedClient();
        // One player, with 9 km, is ahead of this one's 7.
        Assert.Equal(2, lb.globalRank);

        lb.GetTop100Players(true);
        Assert.True(rig.Until(() => lb.isQueryFinished));
        // Records were added as 5, 9, 7, so the order shown here comes from ranking and not from
        // insertion.
        Assert.Equal(new[] { 9, 7, 5 }, lb.top100PlayersFromServer.users.Select(u => u.distance));

        lb.GetTop100Players(false);
        // No frame has run since the call, so the old global rows must be gone at once and cannot
        // be taken for the country's list.
        Assert.Empty(lb.top100PlayersFromServer.users); // cleared before the answer
        Assert.True(rig.Until(() => lb.isQueryFinished));
        Assert.Equal(new[] { "Chile", "Chile" }, lb.top100PlayersFromServer.users.Select(u => u.countryName));
    }

    [Fact]
    public void A_date_that_does_not_parse_is_ignored_with_a_warning()
    {
        var fallback = new DateTime(2025, 3, 10);
        Assert.Equal(new DateTime(2026, 12, 27), LeaderboardManager.ParseTileDate("2026-12-27", fallback));
        Assert.Equal(fallback, LeaderboardManager.ParseTileDate("27/12/2026", fallback));
        Assert.Equal(fallback, LeaderboardManager.ParseTileDate("", fallback));
        // Two of the three calls fall back but one warning is logged: an empty date counts as
        // absent, while an unreadable one is reported.
        Assert.Single(rig.Warnings);
    }
}

public sealed class LeaderboardWithoutServerTests : IDisposable
{
    /// <summary>
    /// The rig's server runs here too, with no settings pointing to it, so its request count would
    /// show a call that slipped through.
    /// </summary>
    private readonly LeaderboardRig rig = new(withSettings: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Without_settings_the_game_goes_on_sends_nothing_and_logs_no_warning_or_error()
    {
        var lb = rig.StartedClient();

        Assert.False(lb.IsAvailable);
        Assert.StartsWith("not available", lb.Availability, StringComparison.Ordinal);
        Assert.True(Prefs.HasKey(LeaderboardManager.LocalPlayerKey)); // the identity is kept for later
        GameState.TotalDistanceCovered = 80f;
        LeaderboardUIManager.UpdateDistanceToServer();
        lb.GetTop100Players(true);
        rig.Game.Step(10);

        Assert.Equal(0, rig.Server.Requests);
        // Without settings the operation is never marked finished, unlike the offline case below,
        // so callers must look at IsAvailable before waiting on this flag.
        Assert.False(lb.isQueryFinished);
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.Warnings);
        Assert.True(rig.Game.Logs.Contains("Leaderboard: not available"));
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_operation_counts_as_finished()
    {
        // Address and token are supplied, so the lack of a connection is the one thing that keeps
        // the client from sending.
        LeaderboardSettings.Override = new LeaderboardSettings(rig.Server.Url, rig.Token);
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        var lb = rig.StartedClient();

        Assert.Equal(0, rig.Server.Requests);
        Assert.False(lb.isPlayerFound);
        Assert.True(lb.isQueryFinished); // the new-user flow may show its panel
        Assert.Equal(0, rig.Server.Store.Count());
        Assert.Empty(rig.Errors);
    }
}
