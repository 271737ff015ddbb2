using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lanesplit.Tools.WalkThroughs;

/// <summary>
/// A local server a walk-through needs (the leaderboard or the promotion server), started as its own
/// process on a free loopback port; <see cref="Environment"/> holds the game's variables that reach it.
/// Disposing stops it. Its output goes to a log file beside the script's other output.
/// </summary>
public sealed partial class LocalServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly StreamWriter log;
    private bool closed;

    private LocalServer(Process process, StreamWriter log)
    {
        this.process = process;
        this.log = log;
    }

    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>Starts the server <paramref name="need"/> names (see <see cref="ScriptHeader"/>).</summary>
    public static LocalServer Start(string need, WalkSettings settings, string outDir)
    {
        return need switch
        {
            ScriptHeader.LeaderboardServer => StartLeaderboard(settings, outDir),
            ScriptHeader.PromoServer => StartPromo(settings, outDir),
            _ => throw new ArgumentException("no server for " + need, nameof(need)),
        };
    }

    private static LocalServer StartLeaderboard(WalkSettings settings, string outDir)
    {
        string clientSettings = Path.Combine(outDir, "leaderboard-client.json");
        var server = Launch(settings.LeaderboardServer, ["--port", "0", "--db", ":memory:", "--client-settings", clientSettings],
            new Dictionary<string, string>(), Path.Combine(outDir, "leaderboard-server.log"), "Wrote the game's settings");
        using var doc = JsonDocument.Parse(File.ReadAllText(clientSettings));
        server.Environment["LANESPLIT_LEADERBOARD_URL"] = doc.RootElement.GetProperty("url").GetString() ?? "";
        server.Environment["LANESPLIT_LEADERBOARD_TOKEN"] = doc.RootElement.GetProperty("token").GetString() ?? "";
        server.WarmUp(server.Environment["LANESPLIT_LEADERBOARD_URL"], server.Environment["LANESPLIT_LEADERBOARD_TOKEN"]);
        return server;
    }

    /// <summary>Asks the leaderboard server one read-only question and waits for its answer before the
    /// game starts: the server's first answer compiles its whole request path, which on a busy machine
    /// takes longer than the game's time-out, so the game's first request would fail where a player's
    /// (against a server that has been running) does not. A server that does not answer is logged and
    /// left to the script.</summary>
    private void WarmUp(string url, string token)
    {
        using var http = new HttpClient { Timeout = StartTimeout };
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent("""{"query":"{ userProfile(packageName: \"warm-up\", username: \"warm-up\") { id } }"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "JWT " + token);
        try
        {
            using var answer = http.Send(request);
            Write($"walk runner: warm-up answered {(int)answer.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Write("walk runner: warm-up got no answer: " + e.Message);
        }
    }

    private static LocalServer StartPromo(WalkSettings settings, string outDir)
    {
        // The promotion token's form: a number, a bar and 40 letters and digits.
        string token = "1|" + RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 40);
        var server = Launch(settings.PromoServer, ["--port", "0"], new Dictionary<string, string> { ["PROMOSERVER_TOKEN"] = token },
            Path.Combine(outDir, "promo-server.log"), "PromoServer: http");
        server.Environment["LANESPLIT_PROMO_URL"] = server.Url ?? "";
        server.Environment["LANESPLIT_PROMO_TOKEN"] = token;
        return server;
    }

    /// <summary>The address the server printed when it started.</summary>
    public string? Url { get; private set; }

    private static LocalServer Launch(string dll, string[] args, Dictionary<string, string> env, string logPath, string readyLine)
    {
        if (!File.Exists(dll)) throw new InvalidOperationException($"{dll} is not built (dotnet build Lanesplit.slnx)");
        var start = new ProcessStartInfo(WalkSettings.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + dll);
        var log = new StreamWriter(logPath) { AutoFlush = true };
        var server = new LocalServer(process, log);
        using var ready = new ManualResetEventSlim();
        void OnLine(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            server.Write(e.Data);
            var url = UrlPattern().Match(e.Data);
            if (url.Success && server.Url is null) server.Url = url.Value.TrimEnd('/', ';');
            if (e.Data.Contains(readyLine, StringComparison.Ordinal)) ready.Set();
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + StartTimeout;
        while (!ready.Wait(200))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                string why = process.HasExited ? $"exited with code {process.ExitCode}" : $"did not start within {StartTimeout.TotalSeconds:0} s";
                server.Dispose();
                throw new InvalidOperationException($"{Path.GetFileNameWithoutExtension(dll)} {why} (see {logPath})");
            }
        }
        return server;
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+[^\s]*")]
    private static partial Regex UrlPattern();

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { } // it has gone already
        process.Dispose();
        lock (log)
        {
            closed = true;
            log.Dispose();
        }
    }

    private void Write(string line)
    {
        lock (log)
            if (!closed) log.WriteLine(line);
    }
}
