using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Lanesplit.Tests.Online;

using Lanesplit.Tools.LeaderboardServer;

public sealed class LeaderboardServerTests : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly LeaderboardServerHost server;

    public LeaderboardServerTests()
    {
        server = LeaderboardServerHost.Start(0, new ServerOptions { DatabasePath = ":memory:", LoginUser = "tester", LoginPassword = "secret-pass" });
    }

    public void Dispose() => server.Dispose();

    private async Task<(HttpStatusCode status, JsonNode? body)> Post(string query, JsonObject? variables = null, string? authorization = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url)
        {
            Content = new StringContent(new JsonObject { ["query"] = query, ["variables"] = variables ?? new JsonObject() }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonNode.Parse(text));
    }

    [Fact]
    public async Task Only_a_valid_token_gets_in_and_the_token_login_issues_one()
    {
        const string q = "{ users(packageName: \"p\") { id } }";
        var expired = new TokenSigner(server.Options.Secret) { Lifetime = TimeSpan.FromSeconds(-10) }.Issue();
        var foreign = new TokenSigner(Encoding.UTF8.GetBytes("another secret of 16+ bytes")).Issue();
        foreach (var auth in new[] { null, "", "JWT", "JWT not.a.token", "Bearer " + server.IssueToken(), "JWT " + expired, "JWT " + foreign })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Post(q, authorization: auth)).status);
        Assert.Equal(HttpStatusCode.OK, (await Post(q, authorization: "JWT " + server.IssueToken())).status);

        const string login = "mutation L($u: String!, $p: String!) { tokenAuth(username: $u, password: $p) { token } }";
        var refused = await Post(login, new JsonObject { ["u"] = "tester", ["p"] = "wrong" });
        Assert.Null(refused.body!["data"]!["tokenAuth"]);
        var granted = await Post(login, new JsonObject { ["u"] = "tester", ["p"] = "secret-pass" });
        string token = (string)granted.body!["data"]!["tokenAuth"]!["token"]!;
        Assert.Equal(HttpStatusCode.OK, (await Post(q, authorization: "JWT " + token)).status);
        // A body that is not an operation, or too large to be one, is refused.
        using (var junk = new StringContent("not json", Encoding.UTF8, "application/json"))
            Assert.Equal(HttpStatusCode.BadRequest, (await Http.PostAsync(server.Url, junk)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("{ users(packageName: \"" + new string('p', LeaderboardServerHost.MaxBodyBytes) + "\") { id } }")).status);
        // The login is the only operation let through without a token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("mutation { tokenAuth(username: \"tester\", password: \"secret-pass\") { token } updateUser(userId: 1, userInput: {score: 9}) { id } }")).status);
    }

    [Fact]
    public async Task Players_rank_by_score_filter_by_country_and_read_the_same_inline_or_as_variables()
    {
        string auth = "JWT " + server.IssueToken();
        foreach (var (name, score, country) in new[] { ("a", 5, "Chile"), ("b", 9, "Peru"), ("c", 7, "Chile"), ("d", 7, "Chile") })
        {
            var added = await Post($"mutation {{ addUser(username: \"{name}\", title: \"T{name}\", score: {score}, packageName: \"p\", avatarNumber: 1, country: \"{country}\", platform: \"Android\", gems: 0) {{ id rank }} }}",
                authorization: auth);
            Assert.NotNull(added.body!["data"]!["addUser"]);
        }
        var duplicate = await Post("mutation { addUser(username: \"a\", packageName: \"p\") { id } }", authorization: auth);
        Assert.Null(duplicate.body!["data"]!["addUser"]);

        var all = await Post("{ users(packageName: \"p\", numUsers: 3) { username } }", authorization: auth);
        Assert.Equal("b,c,d", string.Join(",", all.body!["data"]!["users"]!.AsArray().Select(u => (string)u!["username"]!)));
        var chile = await Post("query Q($p: String!, $c: String) { users(packageName: $p, numUsers: 100, country: $c) { username } }",
            new JsonObject { ["p"] = "p", ["c"] = "Chile" }, auth);
        Assert.Equal("c,d,a", string.Join(",", chile.body!["data"]!["users"]!.AsArray().Select(u => (string)u!["username"]!)));

        var inline = await Post("{ userProfile(packageName: \"p\", username: \"d\", country: \"\") { id rank score } }", authorization: auth);
        var withVariables = await Post("query Q($p: String!, $u: String!) { userProfile(packageName: $p, username: $u) { id rank score } }",
            new JsonObject { ["p"] = "p", ["u"] = "d" }, auth);
        Assert.Equal(inline.body!.ToJsonString(), withVariables.body!.ToJsonString());
        Assert.Equal(3, (int)inline.body!["data"]!["userProfile"]!["rank"]!);
        Assert.Null((await Post("{ userProfile(packageName: \"other\", username: \"d\") { id } }", authorization: auth)).body!["data"]!["userProfile"]);
    }
}
