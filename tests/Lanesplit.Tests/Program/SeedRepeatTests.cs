using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanesplit.Tests.Program;

/// <summary>
/// Each run scene and the stunt race, ridden by the autoplay bot twice with one seed in two processes
/// on fresh data folders, ends with the same report. Separate processes matter: a solver whose order
/// follows the process's memory repeats within one process and differs between two.
/// </summary>
public sealed class SeedRepeatTests : IDisposable
{
    /// <summary>The report's measurements of the machine (time, memory, collections); everything else
    /// in the report is the run itself.</summary>
    private static readonly HashSet<string> Measurements =
    [
        "meanFrameMs", "worstFrameMs", "allocatedBytesPerFrame", "allThreadsBytesPerFrame", "ridingBytesPerFrame",
        "gcCount", "frameIntervalMeanMs", "frameIntervalP99Ms", "frameIntervalWorstMs", "fps", "startupMs",
        "liveHeapMbAtOneMinute", "liveHeapMbAtEnd", "residentMbAtOneMinute", "residentMbAtEnd", "peakMemoryMb", "cpuMsPerFrame",
    ];

    // Frame counts reach the part of each run where its riders, traffic or props have met: the race's
    // grid parts its riders within the first frames and their distances differ by 1800 frames.
    private static readonly (string name, string[] args)[] Runs =
    [
        ("endless", ["--scene", "2", "--seed", "3", "--frames", "1200"]),
        ("challenge", ["--scene", "3", "--level", "1", "--seed", "1", "--frames", "1200"]),
        ("time trial", ["--scene", "4", "--seed", "1", "--frames", "1200"]),
        ("race", ["--scene", "5", "--level", "1", "--seed", "2", "--frames", "1800"]),
        ("island", ["--scene", "5", "--mode", "island", "--level", "1", "--seed", "1", "--frames", "1500"]),
        ("angle jump", ["--scene", "5", "--mode", "anglejump", "--level", "1", "--seed", "1", "--frames", "1500"]),
        ("world tour", ["--scene", "6", "--seed", "1", "--frames", "1200"]),
        ("stunt race", ["--stunt", "--scene", "2", "--level", "1", "--seed", "1", "--frames", "1500"]),
    ];

    private readonly TempFolders temp = new("lanesplit-seed");

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task Every_run_scene_and_the_stunt_race_repeat_for_one_seed()
    {
        var folders = Runs.Select(_ => (temp.New(), temp.New())).ToArray();
        // Both copies of every run at once, a few processes at a time.
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        var reports = await Task.WhenAll(Runs.SelectMany((run, i) => new[] { folders[i].Item1, folders[i].Item2 }.Select(dir => Ride(run.args, dir, slots))));

        var differing = new List<string>();
        for (int i = 0; i < Runs.Length; i++)
        {
            var (a, b) = (reports[2 * i], reports[2 * i + 1]);
            if (a != b) differing.Add($"{Runs[i].name}:\n  {a}\n  {b}");
        }
        Assert.True(differing.Count == 0, "runs of one seed differ:\n" + string.Join("\n", differing));
    }

    private static async Task<string> Ride(string[] args, string dir, SemaphoreSlim slots)
    {
        await slots.WaitAsync();
        try
        {
            var report = Path.Combine(dir, "r.json");
            var r = await Task.Run(() => ExecutableRunner.Run(["--headless", "--autoplay", "--data", dir, "--report", report, .. args], TimeSpan.FromSeconds(240)));
            Assert.True(r.ExitCode == 0, $"{string.Join(' ', args)}: exit {r.ExitCode}\n{r.Stderr}");
            var figures = JsonNode.Parse(await File.ReadAllTextAsync(report))!.AsObject();
            foreach (var name in Measurements) figures.Remove(name);
            Assert.NotNull(figures["outcome"]);
            return figures.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        }
        finally { slots.Release(); }
    }
}
