/*
 * Tests the prefs store, which keeps typed key/value settings in an SQLite file, first directly
 * and then through the static Prefs facade in a headless engine. The store tests bring prefs.db or
 * its companion files into a chosen state, such as a killed run, damage or a lock held by a second
 * connection, then check values, log lines and files. A changed value goes from memory to the
 * write-ahead log by a flush or save, and from there into prefs.db by a checkpoint, so tests
 * reopen or copy the file to see how far it got. A zero commit interval or a hand-moved clock
 * fixes when a flush writes.
 */
using Lanesplit.Engine;
using Microsoft.Data.Sqlite;

namespace Lanesplit.Engine.Tests.Storage;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder, the sink and the database start
/// fresh and no case sees another's prefs.db.
/// </summary>
public sealed class SqlitePrefsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();
    /// <summary>
    /// Companion files sit beside this path under added suffixes: -wal and -shm from SQLite, .bak,
    /// .unsaved.json and .corrupt-* from the store. Tests spell these out by hand, so renaming one
    /// in the store breaks them.
    /// </summary>
    private string DbPath => Path.Combine(dir, "prefs.db");

    public SqlitePrefsStoreTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(log);
    }

    /// <summary>
    /// The sink comes out first, so a failing delete cannot leave it registered in the static Log.
    /// An IOException, such as one from a file still held open, costs no more than a leftover temp
    /// folder.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_reopen_exactly_and_typed()
    {
        using (var s = SqlitePrefsStore.Open(DbPath))
        {
            Assert.True(s.IsPersistent);
            s.SetInt("max", int.MaxValue);
            s.SetInt("min", int.MinValue);
            s.SetFloat("tenth", 0.1f);
            s.SetFloat("nan", float.NaN);
            s.SetString("name", "Ünïcode ✓ 'quoted'");
            // Null is stored as an empty string and the key exists, so the read after the reopen
            // gives the empty string and not the default "def".
            s.SetString("empty", null);
            s.SetInt("gone", 3);
            s.DeleteKey("gone");
        }
        using var r = SqlitePrefsStore.Open(DbPath);
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(0.1f, r.GetFloat("tenth"));
        Assert.True(float.IsNaN(r.GetFloat("nan")));
        Assert.Equal("Ünïcode ✓ 'quoted'", r.GetString("name"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "def"));
        Assert.False(r.HasKey("gone"));
        // Seven keys were set and "gone" was deleted again, which leaves six.
        Assert.Equal(6, r.Count);
    }

    [Fact]
    public void Reads_of_another_type_give_the_default_and_never_create_keys()
    {
        using (var s = SqlitePrefsStore.Open(DbPath))
        {
            s.SetFloat("f", 1.5f);
            s.SetInt("i", 4);
            Assert.Equal(7, s.GetInt("f", 7));
            Assert.Equal("d", s.GetString("f", "d"));
            // Numbers are not converted: the key holds the int 4, yet a float read gives the
            // caller's 2.5 and not 4.0.
            Assert.Equal(2.5f, s.GetFloat("i", 2.5f));
            Assert.Equal(9, s.GetInt("absent", 9));
            Assert.Equal(0f, s.GetFloat("absent2"));
            Assert.False(s.HasKey("absent"));
            // Retyping a key replaces it.
            s.SetString("i", "now text");
            Assert.Equal(-1, s.GetInt("i", -1));
        }
        using var r = SqlitePrefsStore.Open(DbPath);
        // Just f and i remain. Reading the absent keys added no rows, and retyping i replaced its
        // row instead of adding a second one.
        Assert.Equal(2, r.Count);
        Assert.Equal("now text", r.GetString("i"));
        Assert.Equal(1.5f, r.GetFloat("f"));
    }

    /// <summary>
    /// 250 is the value flushed to the log and 100 the one checkpointed into prefs.db, so the
    /// second column tells whether the log could still be used.
    /// </summary>
    public static TheoryData<string, int, string> LogsAfterAKill => new()
    {
        // what happens to prefs.db-wal after the kill, the coins that come back, what the log says
        { "left alone", 250, "recovered" },
        { "deleted", 100, "prefs.db-wal is missing; the store comes back as of its last checkpoint" },
        { "header overwritten", 100, "prefs.db-wal is damaged (its header fails its checksum); the store comes back as of its last checkpoint" },
        { "first frame damaged", 100, "prefs.db-wal is damaged (frame 1 of" },
        { "last frame cut short", 100, "did not close prefs.db" },
    };

    [Theory]
    [MemberData(nameof(LogsAfterAKill))]
    public void A_process_killed_between_frames_loses_only_the_unflushed_frame_and_a_lost_log_falls_back_to_the_checkpoint(
        string wal, int coins, string logged)
    {
        var a = SqlitePrefsStore.Open(DbPath);
        // With no interval to wait for, FlushFrame commits at once. Under the default one the
        // flushed changes would still be in memory at the kill, and the log would not hold them.
        a.CommitInterval = TimeSpan.Zero;
        a.SetInt("coins", 100);
        a.SetString("bike", "red");
        a.Checkpoint(); // a scene change: prefs.db alone holds this
        a.SetInt("coins", 250);
        a.SetInt("level", 3);
        a.FlushFrame(); // in the log only
        // The next frame's changes, never flushed.
        a.SetInt("coins", 999);
        a.DeleteKey("bike");

        // Another process opening the file now sees what the last flush wrote.
        var seen = SqlitePrefsStore.OpenReadOnly(DbPath);
        Assert.Null(seen.Damage);
        Assert.Equal(250, seen.GetInt("coins"));
        Assert.Equal("red", seen.GetString("bike"));

        // Plays the kill: coins 999 and the deletion of bike are dropped, and the log stays on
        // disk for the cases below to alter.
        a.CloseWithoutFlush();
        var walPath = DbPath + "-wal";
        Assert.True(new FileInfo(walPath).Length > 0);
        switch (wal)
        {
            case "deleted":
                File.Delete(walPath);
                // The -shm file is SQLite's index of the log, so it goes together with the log it
                // describes.
                File.Delete(DbPath + "-shm");
                break;
            case "header overwritten":
                // Bytes 8 to 11 of the log header hold the page size, high byte first, so this
                // writes 0x2000, which is 8192.
                Patch(walPath, 8, new byte[] { 0, 0, 0x20, 0 }); // another page size, checksum no longer fits
                break;
            case "first frame damaged":
                // The log starts with a 32-byte header and each frame with a 24-byte one, so
                // offset 256 lies 200 bytes into the page that frame 1 carries. The frame's
                // checksum then fails, and SQLite uses nothing from that frame on.
                Patch(walPath, 32 + 24 + 200, new byte[] { 0xde, 0xad, 0xbe, 0xef });
                break;
            case "last frame cut short":
                // Cutting 100 bytes takes the end off the last frame, the one that marks the
                // commit. Without it the whole flush does not count, so coins goes back to 100 and
                // no part of the flush is applied.
                using (var fs = new FileStream(walPath, FileMode.Open)) fs.SetLength(fs.Length - 100);
                break;
        }

        using var c = SqlitePrefsStore.Open(DbPath);
        Assert.True(c.IsPersistent);
        Assert.Null(c.MovedAsidePath);
        Assert.Equal(coins, c.GetInt("coins"));
        // bike is red in all the cases: the checkpoint holds it, and its deletion was never
        // flushed.
        Assert.Equal("red", c.GetString("bike"));
        // level was first written by the flush after the checkpoint, so it comes back together
        // with coins 250 or not at all.
        Assert.Equal(coins == 250, c.HasKey("level"));
        Assert.Contains(log.Lines, l => l.text.StartsWith("Prefs: ", StringComparison.Ordinal) && l.text.Contains(logged, StringComparison.Ordinal));
        if (wal is "header overwritten" or "first frame damaged")
            Assert.Single(Directory.GetFiles(dir, "prefs.db-wal.corrupt-*"));
        // Whatever came back is what the next run builds on.
        c.SetInt("coins", coins + 1);
        c.Checkpoint();
        Assert.Equal(coins + 1, SqlitePrefsStore.OpenReadOnly(DbPath).GetInt("coins"));
    }

    [Fact]
    public void A_clean_close_logs_nothing_at_the_next_start_and_leaves_no_log_behind()
    {
        using (var s = SqlitePrefsStore.Open(DbPath)) s.SetInt("coins", 1);
        // SQLite folds the log in and deletes it when the last connection closes, so a -wal file
        // here would mean an unfinished close.
        Assert.False(File.Exists(DbPath + "-wal"));
        using (var s = SqlitePrefsStore.Open(DbPath)) Assert.Equal(1, s.GetInt("coins"));
        Assert.DoesNotContain(log.Lines, l => l.level != LogLevel.Info || l.text.Contains("did not close", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_locked_by_another_program_keeps_its_writes_in_memory_and_writes_them_once_free()
    {
        using var s = SqlitePrefsStore.Open(DbPath);
        // Makes each FlushFrame below a real try at the file. With the default interval some would
        // just wait, and the count of 42 tries would not come out.
        s.CommitInterval = TimeSpan.Zero;
        s.SetInt("coins", 1);
        s.FlushFrame();
        using (var browser = Connect())
        {
            // A database browser with an open edit holds the write lock.
            Run(browser, "BEGIN IMMEDIATE; UPDATE prefs SET value = value;");
            // Each of these would wait the driver's busy time-out (seconds) if the flush waited for the lock.
            for (int frame = 0; frame < 40; frame++)
            {
                s.SetInt("coins", 2 + frame);
                s.FlushFrame();
            }
            s.Checkpoint();
            s.Save();
            Assert.True(s.IsHoldingBack);
            // The last frame is 39, so memory holds 2 + 39 = 41, although the file has taken
            // nothing since coins was 1.
            Assert.Equal(41, s.GetInt("coins"));
            // The lock is reported once and not once per try, so a long lock does not flood the
            // log.
            Assert.Single(log.Lines, l => l.text.Contains("another program holds its write lock", StringComparison.Ordinal));
            Run(browser, "ROLLBACK;");
        }
        s.SetInt("level", 4);
        s.FlushFrame();
        Assert.False(s.IsHoldingBack);
        // 40 frame flushes, one Checkpoint and one Save make the 42 failed tries. The flush that
        // gets through is not counted.
        Assert.Contains(log.Lines, l => l.level == LogLevel.Info && l.text.Contains("written again after", StringComparison.Ordinal) && l.text.Contains("held back (42 tries failed)", StringComparison.Ordinal));
        var other = SqlitePrefsStore.OpenReadOnly(DbPath);
        // coins was not set again after the lock went. It arrives because held-back changes stay
        // queued and go out with the new level.
        Assert.Equal(41, other.GetInt("coins"));
        Assert.Equal(4, other.GetInt("level"));

        // Still locked at close: the close waits a little, then names what is lost.
        using var again = Connect();
        Run(again, "BEGIN IMMEDIATE; UPDATE prefs SET value = value;");
        // The line break in the key has to be logged as a backslash and an n, so that one key
        // cannot spread over two log lines.
        s.SetString("bike\nforged line", "blue");
        // Closed by hand so that the outcome can be checked while the lock is still held. The
        // using above disposes the store a second time, which Dispose has to tolerate.
        s.Dispose();
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains(@"could not be written to prefs.db; kept in prefs.db.unsaved.json for the next start: bike\nforged line", StringComparison.Ordinal));
        Assert.True(s.KeptAside);
        Run(again, "ROLLBACK;");
    }

    [Fact]
    public void A_commit_off_the_frame_that_another_program_refuses_comes_back_and_is_written_once_free()
    {
        using var s = SqlitePrefsStore.Open(DbPath);
        s.CommitInterval = TimeSpan.Zero;
        s.SetInt("coins", 1);
        s.FlushFrame();
        using (var browser = Connect())
        {
            Run(browser, "BEGIN IMMEDIATE; UPDATE prefs SET value = value;");
            s.SetInt("coins", 2);
            s.SetInt("keys", 5);
            s.CheckpointSoon();
            s.SetInt("keys", 6); // a later value of a key in the refused batch
            // The refusal has to be over before the flush looks at the result, or the checks below
            // would depend on thread timing.
            Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromSeconds(10)));
            s.FlushFrame();
            Assert.True(s.IsHoldingBack);
            Assert.Single(log.Lines, l => l.text.Contains("another program holds its write lock", StringComparison.Ordinal));
            Run(browser, "ROLLBACK;");
        }
        s.FlushFrame();
        Assert.False(s.IsHoldingBack);
        var other = SqlitePrefsStore.OpenReadOnly(DbPath);
        // keys is 6, because a batch that comes back must not overwrite a value set after it was
        // handed over. coins has no later value, so its 2 comes from the batch.
        Assert.Equal((2, 6), (other.GetInt("coins"), other.GetInt("keys")));
    }

    [Fact]
    public void DeleteAll_clears_the_file_and_later_writes_of_the_same_frame_are_kept()
    {
        using (var s = SqlitePrefsStore.Open(DbPath))
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.FlushFrame();
            s.DeleteAll();
            Assert.False(s.HasKey("a"));
            // Set after DeleteAll with no flush between, so the delete has to be applied first.
            // The other order would wipe c as well.
            s.SetInt("c", 3);
            s.FlushFrame();
        }
        using var r = SqlitePrefsStore.Open(DbPath);
        Assert.False(r.HasKey("a"));
        Assert.False(r.HasKey("b"));
        Assert.Equal(3, r.GetInt("c"));
    }

    /// <summary>
    /// Kinds such as view and index leave a valid SQLite file with a readable prefs table. They are
    /// still refused, because the schema holds something beyond that table.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        // how prefs.db is damaged, what the backup is
        { "garbage", "good" },
        { "wrong-columns", "good" },
        { "foreign-database", "good" },
        { "extra-table", "good" },
        { "trigger", "good" },
        { "view", "good" },
        { "index", "good" },
        { "unreadable-row", "good" },
        { "garbage", "none" },
        { "trigger", "damaged" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_last_good_backup_comes_back(string kind, string backup)
    {
        // Two runs are needed so that the backup and the file differ: the backup holds 5 and
        // prefs.db holds 6. Reading 5 later therefore proves that the value came from the backup.
        using (var s = SqlitePrefsStore.Open(DbPath)) s.SetInt("coins", 5);
        using (var s = SqlitePrefsStore.Open(DbPath)) s.SetInt("coins", 6); // this start backs up coins 5
        Assert.True(File.Exists(DbPath + ".bak"));
        if (backup == "none") File.Delete(DbPath + ".bak");
        if (backup == "damaged") File.WriteAllBytes(DbPath + ".bak", Garbage());
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(DbPath, Garbage());
                break;
            case "wrong-columns":
                // Deleting first makes the SQL build a new database. The cases without a delete
                // change the store's own file and keep its table.
                File.Delete(DbPath);
                MakeDb("CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('coins', x'01');");
                break;
            case "foreign-database":
                File.Delete(DbPath);
                MakeDb("CREATE TABLE customers (id INTEGER);");
                break;
            case "extra-table":
                MakeDb("CREATE TABLE customers (id INTEGER);");
                break;
            case "trigger":
                // The rows are still intact here, but the first UPDATE would empty the table, so
                // this has to be caught at open, before the store writes.
                MakeDb("CREATE TRIGGER wipe AFTER UPDATE ON prefs BEGIN DELETE FROM prefs; END;");
                break;
            case "view":
                MakeDb("CREATE VIEW everything AS SELECT * FROM prefs;");
                break;
            case "index":
                MakeDb("CREATE INDEX by_value ON prefs(value);");
                break;
            case "unreadable-row": // a flipped byte SQLite cannot see turns a value's kind into nonsense
                MakeDb("UPDATE prefs SET type = 9 WHERE key = 'coins';");
                break;
        }

        using (var s = SqlitePrefsStore.Open(DbPath))
        {
            Assert.True(s.IsPersistent);
            Assert.NotNull(s.MovedAsidePath);
            Assert.Matches(@"prefs\.db\.corrupt-\d{14}$", s.MovedAsidePath!);
            Assert.True(File.Exists(s.MovedAsidePath));
            Assert.Equal(backup == "good", s.RestoredFromBackup);
            // 6 comes back in none of the cases, not even for extra-table, where its row is still
            // readable: a refused file is replaced as a whole.
            Assert.Equal(backup == "good" ? 5 : -1, s.GetInt("coins", -1));
            s.SetInt("level", 8);
        }
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("moved aside", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.text.Contains(backup switch
        {
            "good" => "restored the last-good backup prefs.db.bak",
            "none" => "no backup prefs.db.bak to restore; starting on defaults",
            _ => "the backup prefs.db.bak is unusable too",
        }, StringComparison.Ordinal));

        // The new file works like any other.
        using var r = SqlitePrefsStore.Open(DbPath);
        Assert.Null(r.MovedAsidePath);
        Assert.Equal(8, r.GetInt("level"));
    }

    [Fact]
    public void An_unreadable_row_without_a_backup_keeps_the_readable_rows()
    {
        using (var s = SqlitePrefsStore.Open(DbPath))
        {
            s.SetInt("coins", 5);
            s.SetInt("keys", 2);
        }
        // File.Delete does nothing when the file is absent, so this holds whether or not the run
        // above made a backup.
        File.Delete(DbPath + ".bak");
        MakeDb("UPDATE prefs SET type = 9 WHERE key = 'coins';");
        using var r = SqlitePrefsStore.Open(DbPath);
        // With a good backup the same damage gets the file moved aside. Without one that would
        // lose keys too, so the file stays and the bad row alone is skipped.
        Assert.Null(r.MovedAsidePath);
        Assert.Equal(2, r.GetInt("keys"));
        Assert.False(r.HasKey("coins"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("skipped 1 unreadable entry", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_only_open_reads_a_killed_run_and_reports_a_damaged_file_without_changing_anything()
    {
        var a = SqlitePrefsStore.Open(DbPath);
        a.CommitInterval = TimeSpan.Zero;
        a.SetInt("coins", 40);
        a.FlushFrame();
        a.CloseWithoutFlush();
        // The snapshot hashes each file in the folder, so a read-only open that folded in the log,
        // added a file or changed a byte would show.
        var before = Snapshot();
        var r = SqlitePrefsStore.OpenReadOnly(DbPath);
        Assert.Null(r.Damage);
        Assert.Equal(40, r.GetInt("coins"));
        Assert.Equal(before, Snapshot());

        MakeDb("CREATE TRIGGER wipe AFTER UPDATE ON prefs BEGIN DELETE FROM prefs; END;");
        // Taken again because MakeDb itself changes the folder: it adds the trigger, and closing
        // its connection can fold in the log.
        before = Snapshot();
        var d = SqlitePrefsStore.OpenReadOnly(DbPath);
        Assert.Contains("unexpected trigger 'wipe'", d.Damage, StringComparison.Ordinal);
        // A damaged file gives an empty store with the reason in Damage, not an exception, so
        // callers have to look at Damage before they trust a default.
        Assert.Equal(0, d.Count);
        Assert.Equal(before, Snapshot());
        // A path without a file is not reported as a problem, and opening it must not create one.
        Assert.Empty(SqlitePrefsStore.OpenReadOnly(Path.Combine(dir, "none.db")).Notes);
        Assert.False(File.Exists(Path.Combine(dir, "none.db")));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_alone_and_the_store_runs_in_memory()
    {
        // A folder at the database path cannot be opened as a file. This is not treated as damage,
        // so nothing is moved aside.
        var blocked = Path.Combine(dir, "is-a-folder.db");
        Directory.CreateDirectory(blocked);
        using var s = SqlitePrefsStore.Open(blocked);
        Assert.False(s.IsPersistent);
        Assert.Null(s.MovedAsidePath);
        Assert.True(Directory.Exists(blocked));
        s.SetInt("k", 1);
        s.FlushFrame();
        Assert.Equal(1, s.GetInt("k"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("kept in memory and the file is tried again", StringComparison.Ordinal));
    }

    [Fact]
    public void Flushing_without_changes_allocates_nothing_and_unchanged_sets_write_nothing()
    {
        using var s = SqlitePrefsStore.Open(DbPath);
        s.CommitInterval = TimeSpan.Zero;
        s.SetInt("speed", 10);
        s.FlushFrame();
        // Runs the no-change path once before measuring, which keeps the costs of a first call out
        // of the count.
        s.FlushFrame();
        // This counter covers the current thread alone, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            s.SetInt("speed", 10); // same value: not a change
            s.FlushFrame();
            _ = s.GetInt("speed");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A clock the test moves.</summary>
    private sealed class ManualTime : TimeProvider
    {
        private long ticks = 1;
        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so Advance(0.1) adds 1,000,000 units and the
        /// store sees 0.1 seconds pass.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Advance(double seconds) => ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    [Fact]
    public void Changes_wait_in_memory_for_the_commit_interval_save_at_once_and_keep_the_log_small()
    {
        var time = new ManualTime();
        using var s = SqlitePrefsStore.Open(DbPath, time);
        double interval = SqlitePrefsStore.DefaultCommitInterval.TotalSeconds;
        Assert.InRange(interval, 1.0, 2.0);
        s.SetInt("coins", 1);
        s.FlushFrame();
        // The wait runs from the first unsaved change, not the latest. coins 1 is set at 0 and
        // coins 2 at interval - 0.1, yet the flush at interval writes 2. A wait restarted by each
        // set would put off the commit for as long as values keep changing.
        time.Advance(interval - 0.1);
        s.SetInt("coins", 2);
        s.FlushFrame();
        Assert.False(SqlitePrefsStore.OpenReadOnly(DbPath).HasKey("coins"));
        time.Advance(0.1); // the first change has waited the interval: it goes with the later one
        s.FlushFrame();
        Assert.Equal(2, SqlitePrefsStore.OpenReadOnly(DbPath).GetInt("coins"));
        s.SetInt("coins", 3);
        // The clock has not moved since coins became 3, so Save has to write without waiting for
        // the interval.
        s.Save();
        Assert.Equal(3, SqlitePrefsStore.OpenReadOnly(DbPath).GetInt("coins"));

        // Many commits of a riding run's size: the log is folded in and cut back, never grows on.
        long largest = 0;
        for (int commit = 0; commit < 400; commit++)
        {
            // The letter changes with each commit, because equal values would not be written. The
            // values alone come to 40 x 60 x 400 = 960,000 characters, well above the limit of
            // 524,288 bytes, so a log that is never cut back fails the check.
            for (int k = 0; k < 40; k++) s.SetString("goal" + k, new string((char)('a' + commit % 26), 60));
            s.Save();
            // Measured after each save to catch the peak, since the log may be short again by the
            // end of the loop.
            largest = Math.Max(largest, new FileInfo(DbPath + "-wal").Length);
        }
        Assert.True(largest < 512 * 1024, $"the log grew to {largest} bytes");
    }

    [Fact]
    public void A_store_locked_at_start_opens_when_free_and_changes_no_write_took_wait_in_a_side_file()
    {
        using (var seed = SqlitePrefsStore.Open(DbPath))
        {
            seed.SetInt("coins", 1200);
            seed.SetInt("keys", 1);
        }
        var time = new ManualTime();
        SqlitePrefsStore s;
        using (var holder = Connect())
        {
            // In exclusive locking mode the connection keeps its file lock after COMMIT until it
            // is closed, so the store cannot even read the file. The BEGIN IMMEDIATE of the tests
            // above blocks writers alone.
            Run(holder, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; COMMIT;");
            s = SqlitePrefsStore.Open(DbPath, time);
            Assert.False(s.IsPersistent);
            s.SetInt("keys", 5);
            time.Advance(3);
            s.FlushFrame(); // still locked
            Assert.False(s.IsPersistent);
        }
        time.Advance(3);
        // FlushFrame also retries the open, so a store that started locked becomes persistent from
        // the frame loop without a separate call.
        s.FlushFrame();
        Assert.True(s.IsPersistent);
        Assert.Equal(1200, s.GetInt("coins")); // the file's values are back
        Assert.Equal(5, s.GetInt("keys"));     // with the change made meanwhile over them
        s.Dispose();
        Assert.False(s.KeptAside);
        var back = SqlitePrefsStore.OpenReadOnly(DbPath);
        Assert.Equal((1200, 5), (back.GetInt("coins"), back.GetInt("keys")));

        // Locked from start to close: the changes go to the side file, and the next start merges them.
        using (var holder = Connect())
        {
            Run(holder, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; COMMIT;");
            var locked = SqlitePrefsStore.Open(DbPath);
            locked.SetInt("keys", 7);
            locked.SetString("bike", "red");
            locked.Dispose();
            Assert.True(locked.KeptAside);
        }
        string side = DbPath + ".unsaved.json";
        Assert.True(File.Exists(side));
        using (var next = SqlitePrefsStore.Open(DbPath))
            Assert.Equal((1200, 7, "red"), (next.GetInt("coins"), next.GetInt("keys"), next.GetString("bike")));
        // Once merged, the side file has to go, or its changes would be offered again at a later
        // start.
        Assert.False(File.Exists(side));
        Assert.Contains(log.Lines, l => l.text.Contains("merged 2 change(s)", StringComparison.Ordinal));

        // A side file older than the store's own last write loses to it (the newest value wins).
        File.WriteAllText(side, """{"at":"2020-01-01T00:00:00Z","deleteAll":false,"changes":[{"key":"keys","type":"int","value":99}]}""");
        using (var next = SqlitePrefsStore.Open(DbPath)) Assert.Equal(7, next.GetInt("keys"));
        // The outdated side file is removed as well, although its 99 was not taken.
        Assert.False(File.Exists(side));
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled one could
    /// keep the handle, and with it the locks and the -wal file, past the end of the using block.
    /// </summary>
    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// One call may hold several statements, run in order. A BEGIN without an end leaves its
    /// transaction, and so its lock, open on the connection for a later Run to finish.
    /// </summary>
    private static void Run(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Alters prefs.db if it exists and creates it if not, then closes again so that no lock is
    /// left for the store to meet.
    /// </summary>
    private void MakeDb(string sql)
    {
        using var c = Connect();
        Run(c, sql);
    }

    /// <summary>
    /// The same 4096 bytes on each run, starting 0, 37, 74, which is not how an SQLite file begins.
    /// </summary>
    private static byte[] Garbage() => Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray();

    /// <summary>
    /// Overwrites in place without changing the length, as long as the offset and the bytes lie
    /// within the file.
    /// </summary>
    private static void Patch(string path, long offset, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Open);
        fs.Position = offset;
        fs.Write(bytes);
    }

    /// <summary>Every file of the folder with its contents.</summary>
    private string Snapshot()
        => string.Join("\n", Directory.GetFiles(dir).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
}

/// <summary>
/// Prefs is static, so a test puts in its own store with Prefs.Use and relies on the host's
/// disposal to swap it out. No constructor makes the folder here: the store and the folder lock
/// have to create it.
/// </summary>
public sealed class PrefsFacadeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers a test that never made the folder, because DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed class Writer : Component
    {
        /// <summary>
        /// Raised before each write, so the stored value equals the number of frames run: 3 after
        /// Step(3).
        /// </summary>
        public int Value;
        protected internal override void Update() => Prefs.SetInt("frame", ++Value);
    }

    [Fact]
    public void The_engine_flushes_at_the_end_of_a_frame_and_saves_on_pause()
    {
        var path = Path.Combine(dir, "prefs.db");
        // Declared outside the host's block so that it outlives the host and can still be read at
        // the end.
        using var store = SqlitePrefsStore.Open(path);
        store.CommitInterval = TimeSpan.Zero;
        using (var host = new HeadlessHost())
        {
            Prefs.Use(store);
            host.Scene(0, "s", _ => new GameObject("w").AddComponent<Writer>());
            host.LoadScene(0);
            host.Step(3);
            // A second store sees just what was committed, so 3 proves that the third frame was
            // flushed as it ended.
            using (var other = SqlitePrefsStore.Open(path))
                Assert.Equal(3, other.GetInt("frame"));

            Prefs.SetString("paused", "yes");
            // No frame is stepped after the set, so the pause alone has to bring the value to the
            // file.
            host.Engine.Pause(true);
            using (var other = SqlitePrefsStore.Open(path))
                Assert.Equal("yes", other.GetString("paused"));
        }
        // Disposing the engine hands the facade a fresh in-memory store; the file store stays usable.
        Assert.IsType<MemoryPrefsStore>(Prefs.Store);
        Assert.False(Prefs.HasKey("frame"));
        Assert.Equal(3, store.GetInt("frame"));
    }

    public static TheoryData<string> CheckpointEvents => new() { "scene change", "pause", "focus loss", "quit" };

    [Theory]
    [MemberData(nameof(CheckpointEvents))]
    public void After_a_checkpoint_event_a_copy_of_the_store_file_alone_holds_the_save(string when)
    {
        var path = Path.Combine(dir, "prefs.db");
        using var store = SqlitePrefsStore.Open(path);
        using var host = new HeadlessHost();
        Prefs.Use(store);
        host.Scene(0, "a", _ => { });
        host.Scene(1, "b", _ => { });
        host.LoadScene(0);
        Prefs.SetInt("coins", 42);
        host.Step(1);
        // What a backup tool that copies only prefs.db takes: the frame's write is still in the log.
        Assert.Equal(0, CopyOfTheFileAlone(path).GetInt("coins"));

        // The copy is taken right after the event without waiting for background work, so the
        // checkpoint has to be finished when these calls return.
        switch (when)
        {
            case "scene change": host.LoadScene(1); break;
            case "pause": host.Engine.Pause(true); break;
            case "focus loss": host.Engine.Focus(false); break;
            case "quit": host.Engine.Quit(); break;
        }
        Assert.Equal(42, CopyOfTheFileAlone(path).GetInt("coins"));
    }

    [Fact]
    public void A_scene_change_in_the_frame_loop_folds_the_log_off_the_frame_and_later_writes_still_land()
    {
        var path = Path.Combine(dir, "prefs.db");
        using (var store = SqlitePrefsStore.Open(path))
        using (var host = new HeadlessHost())
        {
            store.CommitInterval = TimeSpan.Zero;
            Prefs.Use(store);
            host.Scene(0, "a", _ => { });
            host.Scene(1, "b", _ => Prefs.SetInt("built", 1));
            host.LoadScene(0);
            Prefs.SetInt("coins", 42);
            // Asks for the scene change here and lets the next Step carry it out inside the frame
            // loop, where the fold goes to the background.
            host.Engine.SceneSystem.Load(1);
            host.Step(1);
            // Frames go on while the fold may still run; their writes wait for it, then commit.
            for (int i = 0; i < 5; i++)
            {
                Prefs.SetInt("frame", i);
                host.Step(1);
            }
            // Copying while the fold still writes could catch prefs.db halfway, so the copy has to
            // wait for it.
            Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromSeconds(10)));
            var copy = CopyOfTheFileAlone(path);
            Assert.Equal(42, copy.GetInt("coins"));
            Assert.Equal(1, copy.GetInt("built"));
            // No Step follows, so this value reaches the file when the host and then the store are
            // disposed.
            Prefs.SetInt("last", 7);
        }
        using var reopened = SqlitePrefsStore.Open(path);
        // frame is 4, the loop's last i. It is checked here and not in the copy, where it might
        // still have been in the log alone.
        Assert.Equal((42, 4, 7), (reopened.GetInt("coins"), reopened.GetInt("frame"), reopened.GetInt("last")));
    }

    /// <summary>
    /// Leaves the -wal file behind on purpose, so the result shows just what was checkpointed. The
    /// new name for each call matters because File.Copy throws if the target exists.
    /// </summary>
    private SqlitePrefsStore CopyOfTheFileAlone(string path)
    {
        var copy = Path.Combine(dir, "copy-" + Guid.NewGuid().ToString("N") + ".db");
        File.Copy(path, copy);
        return SqlitePrefsStore.OpenReadOnly(copy);
    }

    [Fact]
    public void The_data_folder_lock_keeps_a_second_holder_out_until_the_first_lets_go()
    {
        var log = new CaptureLogSink();
        // Taken out again in the finally, so a failed assertion does not leave the sink in the
        // static Log.
        Log.AddSink(log);
        try
        {
            using (var first = DataFolderLock.TryAcquire(dir))
            {
                Assert.NotNull(first);
                Assert.True(first!.IsHeld);
                // This second try comes from the same process, so the lock has to refuse it there
                // too. It gives null instead of throwing.
                Assert.Null(DataFolderLock.TryAcquire(dir));
                Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("Another copy of the game is already running on the data folder", StringComparison.Ordinal));
            }
            // The first holder has been disposed but the process still runs, so the lock must be
            // let go by Dispose and not at process exit.
            using var next = DataFolderLock.TryAcquire(dir);
            Assert.True(next!.IsHeld);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Memory_store_is_typed_and_counts_saves()
    {
        using var host = new HeadlessHost();
        var mem = new MemoryPrefsStore();
        Prefs.Use(mem);
        Prefs.SetFloat("vol", 0.5f);
        // The same rule as in the SQLite store: an int read of a float gives the default and
        // converts nothing.
        Assert.Equal(0, Prefs.GetInt("vol"));
        Assert.Equal(0.5f, Prefs.GetFloat("vol"));
        Assert.False(Prefs.HasKey("x"));
        Prefs.DeleteAll();
        Assert.Equal(0, mem.Count);
        host.Engine.Quit();
        // Quit accounts for the one save. The set and the DeleteAll before it do not count as
        // saves.
        Assert.Equal(1, mem.SaveCount);
    }
}
