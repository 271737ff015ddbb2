/*
 * Replays fixed inputs against the preference store, the catalogue manifest, the timer file and
 * remote configuration. Each test builds its input, reads it through the real class and checks
 * what comes back; where a fallback or a skip is expected, it also checks the log line that
 * explains it. Both classes hold a LogWatch for the life of the instance, and the store cases
 * clear it after their setup.
 */
using System.Buffers.Binary;
using System.Text;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.RemoteConfig;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Fuzz;

/// <summary>Inputs the properties found, kept as plain cases.</summary>
public sealed class StoreRegressions : IDisposable
{
    private readonly LogWatch log = new();
    private readonly string dir = Fuzz.Temp("store-cases");
    private string DbPath => Path.Combine(dir, "prefs.db");

    public void Dispose()
    {
        log.Dispose();
        Fuzz.TryDelete(dir);
    }

    /// <summary>A store holding 1200 coins, started once more so its backup holds them too.</summary>
    private void SavedTwice()
    {
        using (var s = SqlitePrefsStore.Open(DbPath)) { s.SetInt("Currency", 1200); s.SetString("BikeColor3", "FF0000FF"); }
        using (SqlitePrefsStore.Open(DbPath)) { }
        Assert.True(File.Exists(DbPath + ".bak"));
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "unknown schema format",   // SQLite answers a plain error ("unsupported file format"), not "corrupt"
        "cut to 2 bytes",          // SQLite reads a file shorter than a page as a new, empty database
        "cut to nothing",          // an empty file beside a backup was a store
        "key renamed",             // the row's key no longer matches the key index; quick_check does not look
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_back_the_backup(string damage)
    {
        SavedTwice();
        var bytes = File.ReadAllBytes(DbPath);
        switch (damage)
        {
            // Bytes 44 to 47 of the SQLite header hold the schema format number, big-endian.
            // SQLite knows 1 to 4, so 9 is refused.
            case "unknown schema format": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(44), 9); break;
            case "cut to 2 bytes": bytes = bytes[..2]; break;
            case "cut to nothing": bytes = []; break;
            default:
                // The table is page 2; its key index, page 3, keeps the old name.
                int at = bytes.AsSpan(4096, 4096).IndexOf("Currency"u8) + 4096;
                // The search ran on a slice starting at page 2, so 4096 was added back to get a
                // file offset. The table now says "Kurrency" while the index still says
                // "Currency".
                bytes[at] = (byte)'K';
                break;
        }
        File.WriteAllBytes(DbPath, bytes);
        // Drops the lines of the setup opens, so the warning checked below can only come from
        // opening the damaged file.
        log.Lines.Clear();

        using var s = SqlitePrefsStore.Open(DbPath);
        Assert.True(s.IsPersistent);
        Assert.True(s.RestoredFromBackup, log.Dump());
        Assert.Equal(1200, s.GetInt("Currency"));
        // The two keys SavedTwice wrote. Had the renamed row been merged with the backup, there
        // would be three.
        Assert.Equal(2, s.Count);
        Assert.True(log.Any(LogLevel.Warning, "restored the last-good backup"));
    }

    /// <summary>
    /// The same zero-byte file as the "cut to nothing" case, but with no backup beside it, so it
    /// must count as new: persistent, without keys and with nothing moved aside.
    /// </summary>
    [Fact]
    public void A_fresh_empty_file_without_a_backup_is_a_new_store()
    {
        File.WriteAllBytes(DbPath, []);
        using var s = SqlitePrefsStore.Open(DbPath);
        Assert.True(s.IsPersistent);
        Assert.Null(s.MovedAsidePath);
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void A_log_frame_with_damaged_salts_before_intact_frames_is_damage_not_the_end_of_the_log()
    {
        byte[] file, wal;
        using (var s = SqlitePrefsStore.Open(DbPath))
        {
            for (int k = 1; k <= 3; k++)
            {
                s.SetInt("gen", k);
                s.Save();
            }
            // Both files are copied while the store is still open, because SQLite normally folds
            // the log into the database and deletes it when the last connection closes.
            file = File.ReadAllBytes(DbPath);
            wal = File.ReadAllBytes(DbPath + "-wal");
        }
        // A log is a 32-byte header followed by frames, each a 24-byte header and one 4096-byte
        // page. At least three frames are needed, so that an intact one follows the damaged
        // second.
        const int frame = 24 + 4096;
        Assert.True(wal.Length >= 32 + 3 * frame);
        // Frame 2 starts at 32 + 4120 = 4152 and its salts at byte 8 of its header, so the byte
        // flipped is 4160. Frame 3 keeps the salts of the log header, which shows that the log did
        // not end at frame 2.
        wal[32 + frame + 8] ^= 0xff;   // salt 1 of frame 2
        File.WriteAllBytes(DbPath, file);
        File.WriteAllBytes(DbPath + "-wal", wal);
        log.Lines.Clear();

        using var r = SqlitePrefsStore.Open(DbPath);
        Assert.InRange(r.GetInt("gen"), 0, 1);   // the commits before the damaged frame
        Assert.True(log.Any(LogLevel.Error, "prefs.db-wal is damaged (frame 2 does not belong to the log, but frame 3 after it does)"), log.Dump());
    }
}

public sealed class InputRegressions : IDisposable
{
    private readonly LogWatch log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void A_manifest_entry_with_a_lone_surrogate_is_skipped_and_the_rest_read()
    {
        string sha = new('a', 64);
        string json = "{\"version\":1,\"entries\":["
            + "{\"key\":\"Bad\",\"file\":\"bad.json\",\"size\":1,\"sha256\":\"" + sha + "\",\"labels\":[\"\\ud800\"]},"
            + "{\"key\":\"Good\",\"file\":\"good.json\",\"size\":1,\"sha256\":\"" + sha + "\"}]}";
        var m = CatalogueManifest.Parse(json);
        Assert.Equal("Good", Assert.Single(m.Entries).Key);
        Assert.True(log.Any(LogLevel.Warning, "manifest entry 0 skipped: holds a text that is not valid Unicode"));
    }

    [Fact]
    public void A_timer_file_holding_null_keeps_the_fresh_record_with_a_line()
    {
        using var host = new FuzzHost();
        Directory.CreateDirectory(host.DataPath);
        // Written before the component exists, because loading the component is what reads the
        // file. A bare null is valid JSON, so parsing succeeds but gives no record.
        File.WriteAllText(Path.Combine(host.DataPath, "TimerData.json"), "null");
        Timer_SaveSystem timers = null!;
        host.Load(_ => timers = new GameObject("Timers").AddComponent<Timer_SaveSystem>());
        Assert.Equal("", timers._data.fuelTimer);
        Assert.Equal("null", File.ReadAllText(timers.path));
        Assert.True(log.Any(LogLevel.Warning, "TimerData.json holds no timer record; keeping the fresh one"));
    }

    [Fact]
    public void A_served_value_that_is_not_a_boolean_reads_false_with_one_line()
    {
        using var host = new FuzzHost();
        var dir = Fuzz.Temp("remote-case");
        try
        {
            File.WriteAllText(Path.Combine(dir, "answer.json"), "{\"SmallBannerShowHide\": \"-1\"}");
            var sdk = new RemoteConfigStandIn { Source = Path.Combine(dir, "answer.json") };
            RemoteConfigSdk.Current = sdk;
            RC rc = null!;
            // Automatic start is turned off in the callback that adds the component, so the
            // explicit call below is what starts it.
            host.Load(_ => { rc = new GameObject("RemoteConfig").AddComponent<RC>(); rc.isAutoInitilized = false; });
            rc.InitializeFirebaseRemoteConfig();
            // Waits for the served value as well as for IsReady, so the reads below see "-1" and
            // not a value from another source.
            Assert.True(host.Host.RunUntil(() => rc.IsReady && sdk.GetValue("SmallBannerShowHide").Source == ValueSource.RemoteValue, 600));

            for (int i = 0; i < 3; i++)
            {
                rc.GetRemoteConfig("SmallBannerShowHide", RC.RemoteConfig_Type.Boolean, out bool on);
                Assert.False(on);
            }
            var lines = log.Lines.Lines.Where(l => l.text.Contains("'SmallBannerShowHide' does not read as Boolean ('-1' is not a boolean); using False", StringComparison.Ordinal)).ToList();
            Assert.Equal(LogLevel.Warning, Assert.Single(lines).level);   // once, not at every read
        }
        finally
        {
            // Current is static and would outlive this test, so it is cleared even when an
            // assertion fails.
            RemoteConfigSdk.Current = null!;
            Fuzz.TryDelete(dir);
        }
    }
}
