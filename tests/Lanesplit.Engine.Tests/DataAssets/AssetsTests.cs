/*
 * Loads assets from a temporary content folder and checks parsing, caching, error logging and the
 * limits on names. Each test writes files below the root, loads them by name without extension,
 * and counts the error lines caught by the log sink. A good asset is one shared object until the
 * host is disposed, while a failure gives null and is tried again once the file changes. The error
 * counts run over the whole test, so each expected number includes the failures before it.
 */
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.DataAssets;

/// <summary>
/// The order matters: Snow is 0, so the number 0 in a file reads as Snow.
/// </summary>
public enum Weather { Snow, Rain, Normal }

public sealed record LevelRow(int Level, float Time, Weather Weather);

public sealed class GameProps : IAfterLoad
{
    /// <summary>
    /// Initial values double as defaults, since a member missing from the file leaves its field
    /// untouched.
    /// </summary>
    public string title = "untitled";
    public int lives = 3;
    public float[] speeds = Array.Empty<float>();
    public List<LevelRow> levels = new();
    public Weather defaultWeather;
    public AnimationCurve? grip;
    // Run-time state, never in the file.
    public int afterLoadCalls;
    public int runtimeCounter;

    public void AfterLoad()
    {
        // Counted before the check, so the tests can tell that a cached asset is not passed
        // through here again. A throw here makes the load give null, with the message in the log.
        afterLoadCalls++;
        if (lives < 0) throw new InvalidDataException("lives must be >= 0");
    }
}

public sealed class AssetsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The last folder is named content because the expected log lines contain content/Assets. The
    /// folder above it has a unique name and is what Dispose deletes.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lanesplit-content-" + Guid.NewGuid().ToString("N"), "content");
    private readonly CaptureLogSink log = new();

    public AssetsTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Assets"));
        Assets.ContentRoot = root;
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        // One test disposes the host itself, so this can be the second call on it.
        host.Dispose();
        Directory.Delete(Path.GetDirectoryName(root)!, true);
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(root, name + ".json"), json);
    private int Errors => log.Lines.Count(l => l.level == LogLevel.Error);

    [Fact]
    public void Loads_fields_case_insensitively_with_comments_enums_and_curves_once_per_name()
    {
        Write("Assets/GameProperties", """
            {
              // designer notes are allowed
              "Title": "Lanesplit",
              "speeds": [1.5, 2, 3,],
              "levels": [ { "level": 1, "time": 30.5, "weather": "Rain" }, { "level": 2, "time": 45, "weather": 0 } ],
              "defaultWeather": "normal",
              "grip": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0.5 } ] },
              "unknownField": { "ignored": true },
            }
            """);
        var a = Assets.Load<GameProps>("Assets/GameProperties");
        Assert.NotNull(a);
        Assert.Equal("Lanesplit", a!.title);
        Assert.Equal(3, a.lives); // missing member keeps its default
        Assert.Equal(new[] { 1.5f, 2f, 3f }, a.speeds);
        Assert.Equal(new LevelRow(1, 30.5f, Weather.Rain), a.levels[0]);
        Assert.Equal(Weather.Snow, a.levels[1].Weather);
        Assert.Equal(Weather.Normal, a.defaultWeather);
        // Time 5 lies past the last key at time 1, and the curve holds that key's value of 0.5.
        Assert.Equal(0.5f, a.grip!.Evaluate(5f));
        Assert.Equal(1, a.afterLoadCalls);

        // One shared object: run-time state is seen by every later caller.
        a.runtimeCounter = 42;
        var b = Assets.Load<GameProps>("Assets/GameProperties");
        Assert.Same(a, b);
        Assert.Equal(1, b!.afterLoadCalls);
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void A_missing_asset_is_null_with_one_error_and_is_looked_up_again()
    {
        Assert.Null(Assets.Load<GameProps>("Assets/Later"));
        Assert.Equal(1, Errors);
        Assert.Contains(log.Lines, l => l.text.Contains("content/Assets/Later.json", StringComparison.Ordinal));
        Assert.False(Assets.Exists("Assets/Later"));

        Write("Assets/Later", """{ "title": "now here" }""");
        Assert.True(Assets.Exists("Assets/Later"));
        Assert.Equal("now here", Assets.Load<GameProps>("Assets/Later")!.title);
    }

    /// <summary>
    /// Pairs file text with a fragment the error must contain: a path to the field, with indexes
    /// from 0 so that levels[1] is the second row, a line for broken syntax, or the message thrown
    /// by AfterLoad.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "lives": "three" }""", "$.lives" },
        { """{ "levels": [ { "level": 1 }, { "level": 2, "weather": "Hail" } ] }""", "$.levels[1].weather" },
        { """{ "title": "x", """, "line 1" },
        { """{ "lives": -1 }""", "lives must be >= 0" },
        { "null", "null" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_asset_is_null_naming_file_and_field_and_is_not_cached(string json, string expectedFragment)
    {
        Write("Assets/Bad", json);
        Assert.Null(Assets.Load<GameProps>("Assets/Bad"));
        var line = Assert.Single(log.Lines, l => l.level == LogLevel.Error);
        Assert.Contains("content/Assets/Bad.json", line.text, StringComparison.Ordinal);
        Assert.Contains(expectedFragment, line.text, StringComparison.Ordinal);

        Write("Assets/Bad", """{ "lives": 5 }""");
        Assert.Equal(5, Assets.Load<GameProps>("Assets/Bad")!.lives);
    }

    [Fact]
    public void A_failing_asset_read_every_frame_is_logged_once_per_run_and_read_again_only_when_its_file_changes()
    {
        Write("Assets/Flood", """{ "lives": "three" }""");
        for (int i = 0; i < 1000; i++) Assert.Null(Assets.Load<GameProps>("Assets/Flood"));
        for (int i = 0; i < 1000; i++) Assert.Null(Assets.Load<GameProps>("Assets/Gone"));
        // Two thousand failed loads leave two errors, one for the malformed file and one for the
        // missing one.
        Assert.Equal(2, Errors);
        Assert.Single(log.Lines, l => l.text.Contains("$.lives", StringComparison.Ordinal));

        int calls = 0;
        // A file of one byte counts as a failure for this loader and a longer one as a success, so
        // rewriting the file turns one into the other. The name p plus the suffix makes
        // p-flood.bin.
        Assets.RegisterLoader("-flood.bin", path => { calls++; return File.ReadAllBytes(path).Length > 1 ? new Picture() : null; });
        File.WriteAllBytes(Path.Combine(root, "Assets", "p-flood.bin"), [1]);
        for (int i = 0; i < 100; i++) Assert.Null(Assets.Load<Picture>("Assets/p"));
        Assert.Equal(1, calls);

        // Changed files are read again, and a good one is used; the failure is not logged a second time.
        File.WriteAllBytes(Path.Combine(root, "Assets", "p-flood.bin"), [1, 2]);
        Assert.NotNull(Assets.Load<Picture>("Assets/p"));
        // This text is exactly as long as the first bad one, so the file's size alone would not
        // reveal the change.
        Write("Assets/Flood", """{ "lives": "four!" }""");
        Assert.Null(Assets.Load<GameProps>("Assets/Flood"));
        // The third error is the one-byte picture's. The second bad text of Flood adds none, as
        // that name has already been logged.
        Assert.Equal(3, Errors);
        Write("Assets/Flood", """{ "lives": 4 }""");
        Assert.Equal(4, Assets.Load<GameProps>("Assets/Flood")!.lives);
        Write("Assets/Gone", """{ "lives": 2 }""");
        Assert.Equal(2, Assets.Load<GameProps>("Assets/Gone")!.lives);
    }

    public sealed class Picture
    {
        public byte[] Bytes = Array.Empty<byte>();
    }

    [Fact]
    public void A_registered_loader_reads_other_file_kinds_and_is_cached_the_same_way()
    {
        int calls = 0;
        Assets.RegisterLoader("-flag.bin", path => { calls++; var b = File.ReadAllBytes(path); return b.Length == 0 ? null : new Picture { Bytes = b }; });
        Directory.CreateDirectory(Path.Combine(root, "Flags"));
        File.WriteAllBytes(Path.Combine(root, "Flags", "fr-flag.bin"), new byte[] { 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(root, "Flags", "xx-flag.bin"), Array.Empty<byte>());

        var fr = Assets.Load<Picture>("Flags/fr");
        Assert.Equal(new byte[] { 1, 2, 3 }, fr!.Bytes);
        Assert.Same(fr, Assets.Load<Picture>("Flags/fr"));
        Assert.Null(Assets.Load<Picture>("Flags/xx"));
        Assert.Null(Assets.Load<Picture>("Flags/none"));
        // One call for fr, whose second load comes from the cache, and one for the empty xx. The
        // name none has no file, so the loader is not called, though it is logged as an error like
        // xx.
        Assert.Equal(2, calls);
        Assert.Equal(2, Errors);
    }

    [Fact]
    public void Names_cannot_leave_the_content_folder_and_disposal_clears_the_cache()
    {
        Assert.Null(Assets.Load<GameProps>("../outside"));
        // Starts inside Assets but climbs two levels, which ends above the root, so checking just
        // the start of the name would not be enough.
        Assert.Null(Assets.LoadText("Assets/../../x", ".txt"));
        Assert.Equal(2, Errors);

        Write("Assets/Shared", "{}");
        var first = Assets.Load<GameProps>("Assets/Shared");
        File.WriteAllText(Path.Combine(root, "Assets", "notes.txt"), "hello");
        Assert.Equal("hello", Assets.LoadText("Assets/notes"));

        host.Dispose();
        // The content root is set again after disposal so that the same name finds the same file.
        // A different object then shows that the cache was emptied.
        Assets.ContentRoot = root;
        Assert.NotSame(first, Assets.Load<GameProps>("Assets/Shared"));
    }
}
