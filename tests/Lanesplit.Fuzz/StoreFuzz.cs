using Lanesplit.Engine;

namespace Lanesplit.Fuzz;

/// <summary>
/// Damaged preference files. The store must open without throwing and come back either with every
/// value of the file or, when the file is damaged, with every value of the last-good backup (and a
/// line saying so); a damaged log gives the state of one of its commits, never a mix. The files are
/// a few pages, so each input costs one small open.
/// </summary>
public sealed class StoreFuzz : IDisposable
{
    private const string Db = "prefs.db";
    private readonly LogWatch log = new();
    private readonly string work = Fuzz.Temp("store");
    private int serial;

    // What the backup holds (the state at the last clean start) and what the file holds.
    private static readonly Dictionary<string, object> AtBackup = new()
    {
        ["Currency"] = 1200, ["Keys"] = 7, ["TotalDistanceCovered"] = 42.5f, ["BikeColor3"] = "FF0000FF", ["XPLevel"] = 3,
    };

    private static readonly Dictionary<string, object> InFile = new(AtBackup)
    {
        ["Currency"] = 1950, ["TotalDistanceCovered"] = 57.25f, ["LastPlayedLevel"] = 12, ["BikeColor5"] = "00FF00FF",
    };

    /// <summary>The state after commit <paramref name="k"/> of the log (0: as the file holds it).</summary>
    private static Dictionary<string, object> AfterCommit(int k)
    {
        var s = new Dictionary<string, object>(InFile);
        if (k == 0) return s;
        s["gen"] = k;
        s["Currency"] = 2000 + k;
        s["note" + k] = new string((char)('a' + k), 300 * k);   // values big enough to span pages
        if (k >= 2) s.Remove("BikeColor5");
        return s;
    }

    private const int Commits = 3;

    private readonly byte[] file, backup, killedFile, killedLog, killedBackup;

    public StoreFuzz()
    {
        string dir = Path.Combine(work, "template");
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, Db);
        using (var s = SqlitePrefsStore.Open(db)) Write(s, AtBackup);
        using (var s = SqlitePrefsStore.Open(db)) Write(s, InFile);   // this start backs up AtBackup
        file = File.ReadAllBytes(db);
        backup = File.ReadAllBytes(db + ".bak");

        // A run killed after three commits: the file as of the start, the commits only in the log.
        using (var s = SqlitePrefsStore.Open(db))
        {
            for (int k = 1; k <= Commits; k++)
            {
                Write(s, AfterCommit(k));
                s.Save();
            }
            killedFile = File.ReadAllBytes(db);
            killedLog = File.ReadAllBytes(db + "-wal");
            killedBackup = File.ReadAllBytes(db + ".bak");
        }
        Assert.True(killedLog.Length > 32);
        Assert.Equal(0, file.Length % 4096);
    }

    public void Dispose()
    {
        log.Dispose();
        Fuzz.TryDelete(work);
    }

    private static void Write(SqlitePrefsStore s, Dictionary<string, object> state)
    {
        foreach (var (k, v) in state)
        {
            switch (v)
            {
                case int i: s.SetInt(k, i); break;
                case float f: s.SetFloat(k, f); break;
                default: s.SetString(k, (string)v); break;
            }
        }
        foreach (var k in new[] { "gen", "note1", "note2", "note3", "BikeColor5", "LastPlayedLevel" })
            if (!state.ContainsKey(k)) s.DeleteKey(k);
    }

    private static bool Holds(SqlitePrefsStore s, Dictionary<string, object> state)
        => s.Count == state.Count && state.All(kv => kv.Value switch
        {
            int i => s.HasKey(kv.Key) && s.GetInt(kv.Key, ~i) == i,
            float f => s.HasKey(kv.Key) && s.GetFloat(kv.Key, -f - 1) == f,
            _ => s.GetString(kv.Key, "\0") == (string)kv.Value,
        });

    private string Lay(byte[] db, byte[]? wal, byte[] bak)
    {
        string dir = Path.Combine(work, (++serial).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, Db);
        File.WriteAllBytes(path, db);
        if (wal is not null) File.WriteAllBytes(path + "-wal", wal);
        File.WriteAllBytes(path + ".bak", bak);
        log.Lines.Clear();
        return path;
    }

    /// <summary>Offsets where SQLite keeps structure: the file header and each page's b-tree header.</summary>
    private Gen<int> Structure => Gen.Frequency(
        (2, Gen.Int[0, 99]),
        (2, Gen.Select(Gen.Int[0, file.Length / 4096 - 1], Gen.Int[0, 11], (page, at) => page * 4096 + (page == 0 ? 100 : 0) + at)),
        (1, Gen.Int[0, file.Length - 1]));

    [Fact]
    public void A_damaged_file_opens_with_all_its_values_or_with_the_last_good_backup()
    {
        Fuzz.Check(Malformed.Bytes(file, Structure), m =>
        {
            string path = Lay(m.Bytes, null, backup);
            using var s = SqlitePrefsStore.Open(path);
            if (!s.IsPersistent) throw new Xunit.Sdk.XunitException("the store fell back to memory:\n" + log.Dump());
            if (Holds(s, InFile)) return;
            if (s.RestoredFromBackup && Holds(s, AtBackup) && log.Any(LogLevel.Warning, "restored the last-good backup")) return;
            // A flipped byte inside a stored value is not damage SQLite can see (it keeps no checksum of
            // its pages): the file reads fine with that one value changed. Anything else is a loss.
            if (!s.RestoredFromBackup && s.MovedAsidePath is null && SameKeysAndKinds(s, InFile)) return;
            throw new Xunit.Sdk.XunitException($"values lost (restored: {s.RestoredFromBackup}, moved aside: {s.MovedAsidePath}, {s.Count} keys):\n{log.Dump()}");
        }, iterations: 200);
    }

    private static bool SameKeysAndKinds(SqlitePrefsStore s, Dictionary<string, object> state)
        => s.Count == state.Count && state.All(kv => kv.Value switch
        {
            int i => s.GetInt(kv.Key, 1) == s.GetInt(kv.Key, 2) || s.GetInt(kv.Key, ~i) != ~i,
            float => !float.IsNaN(s.GetFloat(kv.Key, float.NaN)),
            _ => s.GetString(kv.Key, "\0") != "\0",
        });

    /// <summary>
    /// Whether the log holds a frame whose salts are not the header's with no frame of the current log
    /// after it: SQLite cannot tell such a frame from one left over before the log restarted, so it
    /// ends the log there, and so does the store.
    /// </summary>
    private static bool EndsInForeignFrames(byte[] wal)
    {
        const int frame = 24 + 4096;
        if (wal.Length < 32 + frame) return false;
        var salts = wal.AsSpan(16, 8);
        bool foreign = false;
        for (int at = 32; at + frame <= wal.Length; at += frame)
        {
            bool current = wal.AsSpan(at + 8, 8).SequenceEqual(salts);
            if (foreign && current) return false;
            foreign |= !current;
        }
        return foreign;
    }

    [Fact]
    public void A_damaged_log_after_a_kill_gives_the_state_of_one_commit_and_says_when_it_is_not_the_last()
    {
        Fuzz.Check(Malformed.Bytes(killedLog, Gen.Int[0, killedLog.Length - 1]), m =>
        {
            string path = Lay(killedFile, m.Bytes, killedBackup);
            using var s = SqlitePrefsStore.Open(path);
            int k = Enumerable.Range(0, Commits + 1).LastOrDefault(k => Holds(s, AfterCommit(k)), -1);
            if (k < 0) throw new Xunit.Sdk.XunitException($"the store holds no commit's state ({s.Count} keys, gen {s.GetInt("gen", -1)}):\n{log.Dump()}");
            if (k == Commits) return;
            // A log cut short is what a kill leaves: the commits it still holds come back, and the log
            // says the last run did not close the store (or that the log is damaged). Any other change is
            // damage, and is said so.
            // (A last frame cut in two is never replayed, whatever its bytes.)
            int whole = m.Bytes.Length < 32 ? m.Bytes.Length : 32 + (m.Bytes.Length - 32) / (24 + 4096) * (24 + 4096);
            bool cutShort = m.Bytes.Length < killedLog.Length && killedLog.AsSpan(0, whole).SequenceEqual(m.Bytes.AsSpan(0, whole));
            if (!cutShort && EndsInForeignFrames(m.Bytes)) return;
            if (cutShort ? !log.Any(LogLevel.Info, Db) : !log.Any(LogLevel.Warning, Db + "-wal"))
                throw new Xunit.Sdk.XunitException($"came back as of commit {k} of {Commits} without a word:\n{log.Dump()}");
        }, iterations: 200);
    }
}
