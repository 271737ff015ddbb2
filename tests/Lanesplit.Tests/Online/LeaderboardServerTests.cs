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
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post("{ users(packageName: \"" + new string('p', LeaderboardServerHost.MaxBodyBytes) + "\") { id } }")).status);
        // The chunked body reads as the start of an operation all the way past the limit, so the answer
        // cannot be a 400 for a body the parser gave up on before the limit was met.
        byte[] endless = Encoding.UTF8.GetBytes("{\"query\": \"{ users(packageName: \\\"" + new string('p', LeaderboardServerHost.MaxBodyBytes * 4));
        using (var chunked = new StreamContent(new MemoryStream(endless)))
        {
            chunked.Headers.ContentLength = null; // no declared length: the limit holds while reading
            using var big = new HttpRequestMessage(HttpMethod.Post, server.Url) { Content = chunked };
            big.Headers.TransferEncodingChunked = true;
            // The answer is 413, or the connection is closed while the client is still sending.
            try { Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Http.SendAsync(big)).StatusCode); }
            catch (HttpRequestException) { }
        }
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

    private static string? FirstError(JsonNode? body) => (string?)body?["errors"]?[0]?["message"];

    [Fact]
    public async Task Operations_past_the_limits_and_introspection_are_refused_before_they_run()
    {
        string auth = "JWT " + server.IssueToken();
        server.Store.Add(new PlayerRecord { PackageName = "p", Username = "a", Title = "A" });
        string fields = "id rank username title score avatarNumber country platform gems achievements highestCombo date";
        var cases = new (string why, string query, string error)[]
        {
            ("alias flood", "{ " + string.Join(" ", Enumerable.Range(0, 400).Select(i => $"a{i}: users(packageName: \"p\") {{ {fields} }}")) + " }", "more than"),
            ("aliases", "{ " + string.Join(" ", Enumerable.Range(0, 12).Select(i => $"a{i}: userProfile(packageName: \"p\", username: \"a\") {{ id }}")) + " }", "aliases"),
            ("fields", "{ users(packageName: \"p\") { " + string.Join(" ", Enumerable.Repeat("id", 300)) + " } }", "fields"),
            ("complexity", "{ " + string.Join(" ", Enumerable.Range(0, 7).Select(i => $"a{i}: users(packageName: \"p\") {{ {fields} }}")) + " }", "complexity"),
            ("introspection", "{ __schema { types { name } } }", "introspection"),
        };
        foreach (var (why, query, error) in cases)
        {
            var (status, body) = await Post(query, authorization: auth);
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest, why);
            Assert.Null(body!["data"]);
            Assert.Contains(error, FirstError(body) ?? "", StringComparison.OrdinalIgnoreCase);
        }
        // Nesting past the parser's bound is refused as a bad operation, not followed.
        var deep = await Post(new string('{', 200) + new string('}', 200), authorization: auth);
        Assert.Null(deep.body!["data"]);
        // The game's own largest operations pass.
        var list = await Post("{ users(packageName: \"p\", numUsers: 105) { " + fields + " } }", authorization: auth);
        Assert.Equal("a", (string?)list.body!["data"]!["users"]![0]!["username"]);

        using var open = LeaderboardServerHost.Start(0, new ServerOptions { DatabasePath = ":memory:", Introspection = true });
        using var request = new HttpRequestMessage(HttpMethod.Post, open.Url)
        {
            Content = new StringContent(new JsonObject { ["query"] = "{ __schema { queryType { name } } }" }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "JWT " + open.IssueToken());
        using var answer = await Http.SendAsync(request);
        Assert.Equal("Query", (string?)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["data"]!["__schema"]!["queryType"]!["name"]);
    }

    [Fact]
    public async Task Only_a_players_own_token_changes_its_record_and_only_by_what_a_ride_can_reach()
    {
        var now = DateTimeOffset.UtcNow;
        server.Store.Clock = () => now;
        string shared = "JWT " + server.IssueToken();
        const string add = "mutation A($u: String!) { addUser(username: $u, title: \"T\", score: 10, packageName: \"p\", avatarNumber: 0, country: \"Chile\", platform: \"Android\", gems: 0) { id } }";
        var a = await Post(add, new JsonObject { ["u"] = "a" }, shared);
        var b = await Post(add, new JsonObject { ["u"] = "b" }, shared);
        int idA = (int)a.body!["data"]!["addUser"]!["id"]!, idB = (int)b.body!["data"]!["addUser"]!["id"]!;
        // Registration hands each player a token of its own, beside the data.
        string tokenA = "JWT " + (string)a.body!["extensions"]!["playerToken"]!;
        string tokenB = "JWT " + (string)b.body!["extensions"]!["playerToken"]!;
        Assert.NotEqual(tokenA, tokenB);

        async Task<string?> Update(int id, int score, string auth)
        {
            var r = await Post($"mutation {{ updateUser(userId: {id}, userInput: {{score: {score}, title: \"hacked\"}}) {{ score }} }}", authorization: auth);
            return r.body!["data"]?["updateUser"] is null ? FirstError(r.body) ?? "no data" : null;
        }
        Assert.Contains("own record", await Update(idB, 11, shared));
        Assert.Contains("own record", await Update(idB, 11, tokenA));
        Assert.Equal(10, server.Store.Get(idB)!.Score);
        Assert.Equal("T", server.Store.Get(idB)!.Title);

        Assert.Contains("negative", await Update(idA, -99999, tokenA));
        Assert.Contains("more than a ride", await Update(idA, 10 + server.Options.ScoreSlackKm + 1, tokenA)); // no time has passed
        Assert.Null(await Update(idA, 12, tokenA)); // within the slack
        now = now.AddMinutes(30);
        Assert.Contains("more than a ride", await Update(idA, 12 + server.Options.ScoreSlackKm + 301, tokenA)); // 600 km/h for half an hour is 300 km
        Assert.Null(await Update(idA, 12 + 300, tokenA));
        Assert.Null(await Update(idB, 12, tokenB));
        Assert.Equal(312, server.Store.Get(idA)!.Score);
        Assert.Equal(12, server.Store.Get(idB)!.Score);
    }

    [Fact]
    public async Task A_port_in_use_is_told_in_one_line_with_a_failing_exit()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "LeaderboardServer.dll"), "--port", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", ":memory:" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = await p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, p.ExitCode);
        Assert.Equal("", await stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already in use", line, StringComparison.Ordinal);
    }
}
