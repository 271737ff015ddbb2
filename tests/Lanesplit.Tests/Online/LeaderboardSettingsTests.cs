/*
 * Checks which server addresses the leaderboard settings accept and how the settings file in the
 * data folder is read. Each test has its own GameTestHost, whose DataPath is where the file is
 * written before LeaderboardSettings.Load is called. Besides the values themselves, the tests hold
 * that the access token shows up neither in ToString nor in the reason given for a failed load.
 */
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Online;

using Lanesplit.Online;

public sealed class LeaderboardSettingsTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData("https://lb.example.com", "https://lb.example.com/graphql/")]
    [InlineData("https://lb.example.com/api/gql", "https://lb.example.com/api/gql")]
    [InlineData("http://127.0.0.1:5080/graphql/", "http://127.0.0.1:5080/graphql/")]
    [InlineData("http://localhost:5080", "http://localhost:5080/graphql/")]
    [InlineData("http://[::1]:5080/graphql/", "http://[::1]:5080/graphql/")]
    [InlineData("http://lb.example.com/graphql/", null)]   // plain http leaves this machine: refused
    [InlineData("https://user:pw@lb.example.com/", null)]
    [InlineData("ftp://lb.example.com/", null)]
    [InlineData("lb.example.com/graphql/", null)]
    public void Addresses_are_https_or_loopback_http(string given, string? expected)
    {
        // A null expectation means the address must be refused, and then only some reason is
        // required. A bare host gains "/graphql/", while an address with its own path comes back
        // unchanged.
        bool ok = LeaderboardSettings.TryCheckUrl(given, out var url, out var why);
        Assert.Equal(expected is not null, ok);
        if (ok) Assert.Equal(expected, url);
        else Assert.NotEmpty(why);
    }

    [Fact]
    public void The_data_folders_file_is_read_and_a_broken_one_is_named_without_its_contents()
    {
        string path = Path.Combine(t.DataPath, LeaderboardSettings.FileName);
        File.WriteAllText(path, """{"url": "http://127.0.0.1:9/graphql/", "token": "a.b.c"}""");
        var s = LeaderboardSettings.Load(out _);
        Assert.Equal(("http://127.0.0.1:9/graphql/", "a.b.c"), (s?.Url, s?.Token));
        Assert.DoesNotContain("a.b.c", s!.ToString(), StringComparison.Ordinal);

        // The JSON breaks off inside the token string, so the reason must name the file without
        // quoting the text that failed to parse.
        File.WriteAllText(path, """{"url": "http://127.0.0.1:9/", "token": "secret-tok""");
        Assert.Null(LeaderboardSettings.Load(out var why));
        Assert.Contains(LeaderboardSettings.FileName, why, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-tok", why, StringComparison.Ordinal);

        File.WriteAllText(path, """{"url": "http://127.0.0.1:9/"}""");
        Assert.Null(LeaderboardSettings.Load(out why));
        Assert.Contains("no access token", why, StringComparison.Ordinal);
    }
}
