/*
 * Measures a real HTTP round trip to a leaderboard server hosted in the same process, so the
 * working set compared at the end covers client and server together. Run fills the store, then
 * builds one query body and one token that the local Send posts again on each call. The untimed
 * sends and the collection have to come before the first memory reading, or start-up cost would
 * count as growth. The result is 0 when the refusal, time and memory goals all hold, otherwise 1.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Lanesplit.Tools.LeaderboardServer;

namespace Lanesplit.Bench;

/// <summary>
/// What a flood of aliases costs the leaderboard server: a 58 KB query of aliased list fields,
/// sent 20 times (after 10 to warm up) to the in-process server holding 200 players. Goals: each is refused within
/// 100 ms, and the server's memory grows by less than 10 MB over the 20.
/// </summary>
public static class LeaderboardLimitsBench
{
    public const double GoalMs = 100;
    public const double GoalGrowthMb = 10;

    public static int Run()
    {
        using var server = LeaderboardServerHost.Start(0);
        for (int i = 0; i < 200; i++) server.Store.Add(new PlayerRecord { PackageName = "p", Username = "u" + i, Title = "T", Score = i });
        const string fields = "id rank username title score avatarNumber country platform gems achievements highestCombo date";
        var query = new StringBuilder("{ ");
        // Distinct aliases a0, a1 and so on keep the fields apart, as GraphQL merges equal fields
        // under one response key. Length is tested before each append, so the query ends slightly
        // over 58,000 characters.
        for (int i = 0; query.Length < 58_000; i++) query.Append('a').Append(i).Append(": users(packageName: \"p\", numUsers: 1000) { ").Append(fields).Append(" } ");
        query.Append('}');
        string body = new JsonObject { ["query"] = query.ToString(), ["variables"] = new JsonObject() }.ToJsonString();
        using var http = new HttpClient();
        string auth = "JWT " + server.IssueToken();

        (long status, string text) Send()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.TryAddWithoutValidation("Authorization", auth);
            using var response = http.Send(request);
            using var reader = new StreamReader(response.Content.ReadAsStream());
            return ((long)response.StatusCode, reader.ReadToEnd());
        }

        for (int i = 0; i < 10; i++) Send();
        // The second collection frees objects whose finalizers the wait has just let run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = Process.GetCurrentProcess().WorkingSet64;
        var times = new List<double>();
        string answer = "";
        for (int i = 0; i < 20; i++)
        {
            var sw = Stopwatch.StartNew();
            var (status, text) = Send();
            times.Add(sw.Elapsed.TotalMilliseconds);
            answer = status + " " + (text.Length > 80 ? text[..80] : text);
        }
        double growth = (Process.GetCurrentProcess().WorkingSet64 - before) / 1e6;
        // The slowest send is held to the goal; the median is only printed.
        double worst = times.Max();
        // A refusal is recognised by its wording within the kept 80 characters, not by its status
        // code.
        bool refused = answer.Contains("more than", StringComparison.Ordinal) && !answer.Contains("\"data\"", StringComparison.Ordinal);
        bool met = refused && worst <= GoalMs && growth <= GoalGrowthMb;
        Console.WriteLine(FormattableString.Invariant(
            $"lblimits: a {body.Length / 1000} KB alias flood refused in {times.Order().ElementAt(times.Count / 2):F1} ms (median), worst {worst:F1} ms (goal <= {GoalMs} ms); memory grew {growth:F1} MB over 20 (goal <= {GoalGrowthMb} MB); answer: {answer}{(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }
}
