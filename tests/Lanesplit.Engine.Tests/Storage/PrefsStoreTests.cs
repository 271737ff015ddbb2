using Lanesplit.Engine;
using Microsoft.Data.Sqlite;

namespace Lanesplit.Engine.Tests.Storage;

public sealed class SqlitePrefsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();
    private string DbPath => Path.Combine(dir, "prefs.db");

    public SqlitePrefsStoreTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(log);
    }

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
            Assert.Equal(2.5f, s.GetFloat("i", 2.5f));
            Assert.Equal(9, s.GetInt("absent", 9));
            Assert.Equal(0f, s.GetFloat("absent2"));
            Assert.False(s.HasKey("absent"));
            // Retyping a key replaces it.
            s.SetString("i", "now text");
            Assert.Equal(-1, s.GetInt("i", -1));
        }
        using var r = SqlitePrefsStore.Open(DbPath);
        Assert.Equal(2, r.Count);
        Assert.Equal("now text", r.GetString("i"));
        Assert.Equal(1.5f, r.GetFloat("f"));
    }

    [Fact]
    public void A_process_killed_between_frames_loses_only_the_unflushed_frame()
    {
        var a = SqlitePrefsStore.Open(DbPath);
        a.SetInt("coins", 100);
        a.SetString("bike", "red");
        a.FlushFrame();
        // The next frame's changes, never flushed.
        a.SetInt("coins", 250);
        a.SetInt("level", 3);
        a.DeleteKey("bike");

        // Another process opening the file now sees what the last flush wrote.
        using (var b = SqlitePrefsStore.Open(DbPath))
        {
            Assert.Equal(100, b.GetInt("coins"));
            Assert.Equal("red", b.GetString("bike"));
            Assert.False(b.HasKey("level"));
        }
        a.CloseWithoutFlush();
        using var c = SqlitePrefsStore.Open(DbPath);
        Assert.Equal(100, c.GetInt("coins"));
        Assert.Equal("red", c.GetString("bike"));
        Assert.False(c.HasKey("level"));
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error);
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
            s.SetInt("c", 3);
            s.FlushFrame();
        }
        using var r = SqlitePrefsStore.Open(DbPath);
        Assert.False(r.HasKey("a"));
        Assert.False(r.HasKey("b"));
        Assert.Equal(3, r.GetInt("c"));
    }

    public static TheoryData<string> DamagedFiles => new() { "garbage", "wrong-columns", "foreign-database" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_defaults_are_served(string kind)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(DbPath, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "wrong-columns":
                MakeDb("CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('coins', x'01');");
                break;
            case "foreign-database":
                MakeDb("CREATE TABLE customers (id INTEGER);");
                break;
        }

        using (var s = SqlitePrefsStore.Open(DbPath))
        {
            Assert.True(s.IsPersistent);
            Assert.NotNull(s.MovedAsidePath);
            Assert.Matches(@"prefs\.db\.corrupt-\d{14}$", s.MovedAsidePath!);
            Assert.True(File.Exists(s.MovedAsidePath));
            Assert.Equal(0, s.Count);
            Assert.Equal(5, s.GetInt("coins", 5));
            s.SetInt("coins", 8);
        }
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("moved aside", StringComparison.Ordinal));

        // The fresh file works like any other.
        using var r = SqlitePrefsStore.Open(DbPath);
        Assert.Null(r.MovedAsidePath);
        Assert.Equal(8, r.GetInt("coins"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_alone_and_the_store_runs_in_memory()
    {
        var blocked = Path.Combine(dir, "is-a-folder.db");
        Directory.CreateDirectory(blocked);
        using var s = SqlitePrefsStore.Open(blocked);
        Assert.False(s.IsPersistent);
        Assert.Null(s.MovedAsidePath);
        Assert.True(Directory.Exists(blocked));
        s.SetInt("k", 1);
        s.FlushFrame();
        Assert.Equal(1, s.GetInt("k"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("in memory only", StringComparison.Ordinal));
    }

    [Fact]
    public void Flushing_without_changes_allocates_nothing_and_unchanged_sets_write_nothing()
    {
        using var s = SqlitePrefsStore.Open(DbPath);
        s.SetInt("speed", 10);
        s.FlushFrame();
        s.FlushFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            s.SetInt("speed", 10); // same value: not a change
            s.FlushFrame();
            _ = s.GetInt("speed");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void MakeDb(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

public sealed class PrefsFacadeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed class Writer : Component
    {
        public int Value;
        protected internal override void Update() => Prefs.SetInt("frame", ++Value);
    }

    [Fact]
    public void The_engine_flushes_every_frame_and_saves_on_pause()
    {
        var path = Path.Combine(dir, "prefs.db");
        using var store = SqlitePrefsStore.Open(path);
        using (var host = new HeadlessHost())
        {
            Prefs.Use(store);
            host.Scene(0, "s", _ => new GameObject("w").AddComponent<Writer>());
            host.LoadScene(0);
            host.Step(3);
            using (var other = SqlitePrefsStore.Open(path))
                Assert.Equal(3, other.GetInt("frame"));

            Prefs.SetString("paused", "yes");
            host.Engine.Pause(true);
            using (var other = SqlitePrefsStore.Open(path))
                Assert.Equal("yes", other.GetString("paused"));
        }
        // Disposing the engine hands the facade a fresh in-memory store; the file store stays usable.
        Assert.IsType<MemoryPrefsStore>(Prefs.Store);
        Assert.False(Prefs.HasKey("frame"));
        Assert.Equal(3, store.GetInt("frame"));
    }

    [Fact]
    public void Memory_store_is_typed_and_counts_saves()
    {
        using var host = new HeadlessHost();
        var mem = new MemoryPrefsStore();
        Prefs.Use(mem);
        Prefs.SetFloat("vol", 0.5f);
        Assert.Equal(0, Prefs.GetInt("vol"));
        Assert.Equal(0.5f, Prefs.GetFloat("vol"));
        Assert.False(Prefs.HasKey("x"));
        Prefs.DeleteAll();
        Assert.Equal(0, mem.Count);
        host.Engine.Quit();
        Assert.Equal(1, mem.SaveCount);
    }
}
