/*
 * Exercises the GraphQL facade against the leaderboard server that LeaderboardRig runs in-process.
 * The constructor creates the facade inside the rig's game; a test then sends queries, steps the
 * game until the callback has fired, and checks the answer, the server's request count and the
 * game's log. Slow, failing and unreadable replies come from the mode set on the server's options,
 * which has to be set before the request goes out.
 */
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Tests.Online;

using Lanesplit.Online;
using Lanesplit.Tools.LeaderboardServer;

public sealed class GraphQLRequestTests : IDisposable
{
    private const string Profile = "query P($packageName: String!, $username: String!) { userProfile(packageName: $packageName, username: $username) { id title } }";

    private readonly LeaderboardRig rig = new();
    private readonly GraphQL facade;

    public GraphQLRequestTests()
    {
        GraphQL made = null!;
        rig.Game.Load(_ => made = GraphQL.Create());
        facade = made;
        // Game time runs ahead of wall time while frames are stepped, so a short limit could
        // expire before the local server has had time to reply.
        facade.TimeoutSeconds = 120f;
    }

    public void Dispose() => rig.Dispose();

    private List<GraphQL.CustomHeader> Signed() => [new("Authorization", "JWT " + rig.Token)];

    private static JsonObject Who(string username) => new() { ["packageName"] = LeaderboardRig.Package, ["username"] = username };

    private GraphQLAnswer SendAndWait(string query, JsonObject? variables, List<GraphQL.CustomHeader>? headers)
    {
        GraphQLAnswer? answer = null;
        facade.Send(rig.Server.Url, query, variables, headers, a => answer = a);
        // The callback fills the captured variable while Until steps the game; null therefore
        // means that no answer has come yet.
        Assert.True(rig.Until(() => answer is not null));
        return answer!;
    }

    [Fact]
    public void Overlapping_sends_each_get_their_own_answer_and_headers()
    {
        rig.Known("first000000000000001");
        rig.Known("second00000000000001");
        rig.Server.Options.Mode = ServerMode.Slow;
        rig.Server.Options.SlowDelayMs = 150; // both are in flight together
        var answers = new Dictionary<string, GraphQLAnswer>();
        facade.Send(rig.Server.Url, Profile, Who("first000000000000001"), Signed(), a => answers["first"] = a);
        // Inline values, and a header list of its own that carries no token: it must not borrow the first's.
        facade.Send(rig.Server.Url, "{ userProfile(packageName: \"" + LeaderboardRig.Package + "\", username: \"second00000000000001\") { id title } }", null,
            [new("X-Other", "1")], a => answers["second"] = a);
        facade.Send(rig.Server.Url, Profile, Who("second00000000000001"), null, a => answers["third"] = a); // no list: the last one's
        // No frame has been stepped since the first Send, so a request counts as pending as soon
        // as Send returns.
        Assert.Equal(3, facade.PendingCount);
        Assert.True(rig.Until(() => answers.Count == 3));

        Assert.True(answers["first"].IsSuccess);
        // Data holds the content of the reply's data field, so userProfile sits at its root.
        Assert.Equal("Known first000000000000001", (string?)JsonNode.Parse(answers["first"].Data)!["userProfile"]!["title"]);
        // Both 401s come from a missing token: the second list holds just X-Other, and the third
        // send inherits that list, not the signed one of the first.
        Assert.Equal(401, answers["second"].Status);
        Assert.Equal(401, answers["third"].Status);
        Assert.Equal(0, facade.PendingCount);
        Assert.Equal(3, rig.Server.Requests);
    }

    [Fact]
    public void A_request_without_an_answer_fails_with_a_time_out_once()
    {
        rig.Server.Options.Mode = ServerMode.Slow;
        rig.Server.Options.SlowDelayMs = 60_000;
        facade.TimeoutSeconds = 4f;
        int calls = 0;
        GraphQLAnswer? answer = null;
        int sentAt = rig.Game.Host.Frame;
        facade.Send(rig.Server.Url, Profile, Who("x"), Signed(), a => { calls++; answer = a; });

        // Frames are stepped without waiting on the wall clock: the transport's own real-time limit (twice
        // the game's) must not fire first on a loaded machine.
        while (answer is null && rig.Game.Host.Frame - sentAt < 8 * 60) rig.Game.Step(1);
        Assert.NotNull(answer);
        Assert.True(answer!.IsTimeout);
        Assert.False(answer.IsSuccess);
        // The game steps 60 frames a second, so the 4-second limit must strike 240 to 245 frames
        // after sending; the loop above would give up at 480.
        Assert.InRange(rig.Game.Host.Frame - sentAt, 4 * 60, 4 * 60 + 5);
        // Half a second more of game time gives a second callback the chance to show up before the
        // count is checked.
        rig.Game.Step(30);
        Assert.Equal(1, calls);
        Assert.Empty(rig.Errors);
        Assert.Contains(rig.Warnings, w => w.Contains("no answer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two of the three failures arrive with status 200, so success has to be judged by the body
    /// and not by the status alone.
    /// </summary>
    [Theory]
    [InlineData(ServerMode.Error500, 500, "500")]
    [InlineData(ServerMode.NullData, 200, "no data")]
    [InlineData(ServerMode.Malformed, 200, "not JSON")]
    public void Server_failures_reach_the_callback_as_failures_with_a_warning(ServerMode mode, int status, string reason)
    {
        rig.Server.Options.Mode = mode;
        var transport = facade.GetGraphQLObject!.GetComponent<GraphQLHttpNew>()!;
        // Both logs are switched on so that the token check at the end covers the request logging
        // too.
        transport.LogMessages = true;
        HttpService.LogRequests = true;
        string? data = null;
        GraphQLAnswer? failure = null;
        facade.SendRequest(rig.Server.Url, "{ users(packageName: \"p\") { id } }", d => data = d, Signed(), f => failure = f);

        Assert.True(rig.Until(() => failure is not null));
        Assert.Null(data);
        Assert.Equal(status, failure!.Status);
        Assert.Contains(reason, failure.Error, StringComparison.Ordinal);
        Assert.NotEmpty(rig.Warnings);
        Assert.Empty(rig.Errors);
        // A line counts as a leak when it holds everything from the token's 21st character on; one
        // that shows a short start of the token passes.
        Assert.DoesNotContain(rig.Game.Logs.Lines, l => l.text.Contains(rig.Token[20..], StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_callback_hears_so_at_once()
    {
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        GraphQLAnswer? answer = null;
        facade.Send(rig.Server.Url, Profile, Who("x"), Signed(), a => answer = a);
        // No frame is stepped before this check, so the callback must run inside Send itself. The
        // frames after it would reveal a request that was merely delayed.
        Assert.True(answer is { IsOffline: true, IsSuccess: false });
        rig.Game.Step(5);
        Assert.Equal(0, rig.Server.Requests);
    }

    [Fact]
    public void The_data_arrives_as_indented_text_and_errors_beside_data_are_kept()
    {
        rig.Known("dataPlayer0000000001");
        // Alias a is valid, while b passes a package name of 65 characters that the server turns
        // down, so one reply carries both data and an error.
        var answer = SendAndWait("{ a: userProfile(packageName: \"" + LeaderboardRig.Package + "\", username: \"dataPlayer0000000001\") { id } "
            + "b: users(packageName: \"" + new string('p', 65) + "\") { id } }", null, Signed());
        Assert.True(answer.IsSuccess);
        Assert.Contains("\n", answer.Data, StringComparison.Ordinal);
        Assert.NotNull(JsonNode.Parse(answer.Data)!["a"]);
        Assert.Contains("longer than", answer.Result!.FirstErrorMessage, StringComparison.Ordinal);

        // Errors without any data are a failure, not an empty success.
        var invalid = SendAndWait("{ nosuchfield }", null, Signed());
        Assert.False(invalid.IsSuccess);
        Assert.Contains("no data", invalid.Error, StringComparison.Ordinal);
    }
}
