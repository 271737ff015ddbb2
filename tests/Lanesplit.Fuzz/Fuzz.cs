using Lanesplit.Engine;
using Lanesplit.Platform;

namespace Lanesplit.Fuzz;

/// <summary>
/// How many inputs each property tries. The default run keeps each property to its own small count;
/// LANESPLIT_FUZZ_ITER raises every property to at least that many (a long run:
/// <c>LANESPLIT_FUZZ_ITER=100000 dotnet test tests/Lanesplit.Fuzz</c>). CsCheck_Seed replays a failure.
/// </summary>
public static class Fuzz
{
    public const string IterationsVariable = "LANESPLIT_FUZZ_ITER";

    public static long Iterations(long byDefault)
        => long.TryParse(Environment.GetEnvironmentVariable(IterationsVariable), out long n) && n > byDefault ? n : byDefault;

    /// <summary>Runs <paramref name="check"/> over generated inputs one at a time (the engine and its statics are shared).</summary>
    public static void Check<T>(Gen<T> gen, Action<T> check, long iterations, Func<T, string>? print = null)
        => gen.Sample(check, iter: Iterations(iterations), threads: 1, print: print);

    public static string Temp(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lanesplit-fuzz", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary folder */ }
    }

    /// <summary>The shipped content folder beside the test program.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>A log capture for the length of one test.</summary>
public sealed class LogWatch : IDisposable
{
    public CaptureLogSink Lines { get; } = new();

    public LogWatch() => Log.AddSink(Lines);

    public void Dispose() => Log.RemoveSink(Lines);

    public bool Any(LogLevel atLeast, string fragment)
        => Lines.Lines.Any(l => l.level >= atLeast && l.text.Contains(fragment, StringComparison.Ordinal));

    public string Dump() => string.Join("\n", Lines.Lines.Select(l => l.level + ": " + l.text));
}

/// <summary>A headless engine with an in-memory store, a private data folder and internet reported as reachable.</summary>
public sealed class FuzzHost : IDisposable
{
    public FuzzHost()
    {
        DataPath = Fuzz.Temp("data");
        Host = new HeadlessHost(1);
        App.Configure(DataPath, offline: false);
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Prefs.Use(new MemoryPrefsStore());
    }

    public HeadlessHost Host { get; }
    public string DataPath { get; }

    public void Load(Action<Scene> build)
    {
        Host.Scene(0, "Fuzz", build);
        Host.LoadScene(0);
    }

    public void Dispose()
    {
        App.ReachabilityOverride = null;
        Host.Dispose();
        Fuzz.TryDelete(DataPath);
    }
}
