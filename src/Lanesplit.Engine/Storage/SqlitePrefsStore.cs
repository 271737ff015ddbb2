using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lanesplit.Engine;

/// <summary>
/// The preference store on disk: one SQLite file in WAL mode with one table
/// <c>prefs(key TEXT PRIMARY KEY, type INTEGER, value)</c>. Every key is loaded into memory when the
/// file is opened and all reads are served from there. Writes change memory at once and mark the
/// key; <see cref="FlushFrame"/>, <see cref="Save"/> and <see cref="Dispose"/> write the marked keys
/// (deletes included) in one transaction, so a crash loses at most the changes of the last frame.
/// A file that is not a readable prefs database is moved aside as
/// <c>&lt;name&gt;.corrupt-&lt;yyyyMMddHHmmss&gt;</c>, logged, and replaced by an empty one. When no file
/// can be opened at all the store keeps working in memory only.
/// </summary>
public sealed class SqlitePrefsStore : IPrefsStore
{
    private const string TableName = "prefs";
    // SQLite result codes that mean the file itself is bad (not merely locked or unreachable).
    private const int SqliteCorrupt = 11, SqliteMismatch = 20, SqliteFormat = 24, SqliteNotADatabase = 26;

    private readonly PrefsTable table = new();
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private string[] flushKeys = new string[16];
    private bool deleteAllPending;
    private bool flushFailing;
    private SqliteConnection? connection;
    private SqliteCommand? upsert, delete, deleteAll;
    private SqliteParameter? pKey, pType, pValue, pDelKey;

    private SqlitePrefsStore(string path) => FilePath = path;

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be opened and the store runs in memory only.</summary>
    public bool IsPersistent => connection is not null;

    /// <summary>Where the damaged file was moved at open, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    public int Count { get { lock (gate) return table.Count; } }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file.</summary>
    public static SqlitePrefsStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var store = new SqlitePrefsStore(full);
        store.OpenFile();
        return store;
    }

    private void OpenFile()
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) { Log.Error($"Prefs: cannot create the folder of {FilePath}: {e.Message}"); }

        if (TryOpen(out var error, out bool damaged)) return;

        table.Clear();
        if (!damaged)
        {
            // Locked, read-only or out of reach: the file may be fine, so leave it alone.
            Log.Error($"Prefs: cannot open {FilePath} ({error}); preferences are kept in memory only this run");
            return;
        }
        MovedAsidePath = MoveAside();
        Log.Error(MovedAsidePath is null
            ? $"Prefs: {FilePath} is unreadable ({error}); starting on defaults"
            : $"Prefs: {FilePath} is unreadable ({error}); moved aside as {Path.GetFileName(MovedAsidePath)}, starting on defaults");
        if (TryOpen(out var again, out _)) return;
        table.Clear();
        Log.Error($"Prefs: cannot create {FilePath} ({again}); preferences are kept in memory only this run");
    }

    private bool TryOpen(out string? error, out bool damaged)
    {
        error = null;
        damaged = false;
        SqliteConnection? c = null;
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString();
            c = new SqliteConnection(cs);
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            var check = Scalar(c, "PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"integrity check: {check}");
            EnsureSchema(c);
            LoadAll(c);
            connection = c;
            PrepareCommands(c);
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidCastException or FormatException)
        {
            error = e.Message;
            damaged = e switch
            {
                SqliteException se => se.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt or SqliteFormat or SqliteMismatch,
                InvalidDataException or InvalidCastException or FormatException => true,
                _ => false,
            };
            connection = null;
            try { c?.Dispose(); } catch { /* closing a broken connection */ }
            return false;
        }
    }

    private static void EnsureSchema(SqliteConnection c)
    {
        bool hasTable = false;
        int otherTables = 0;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type='table';";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var name = r.GetString(0);
                if (name == TableName) hasTable = true;
                else if (!name.StartsWith("sqlite_", StringComparison.Ordinal)) otherTables++;
            }
        }
        if (!hasTable)
        {
            if (otherTables > 0) throw new InvalidDataException("not a preference database (unknown tables)");
            Exec(c, $"CREATE TABLE {TableName} (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value);");
            return;
        }
        var columns = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"PRAGMA table_info({TableName});";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(1));
        }
        if (columns.Count != 3 || !columns.Contains("key") || !columns.Contains("type") || !columns.Contains("value"))
            throw new InvalidDataException($"wrong schema of table '{TableName}' ({string.Join(", ", columns)})");
    }

    private void LoadAll(SqliteConnection c)
    {
        table.Clear();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT key, type, value FROM {TableName};";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) { skipped++; continue; }
            var key = r.GetString(0);
            long type = r.GetInt64(1);
            bool isNull = r.IsDBNull(2);
            switch ((PrefsValueKind)type)
            {
                case PrefsValueKind.Int when !isNull:
                    long v = r.GetInt64(2);
                    if (v < int.MinValue || v > int.MaxValue) { skipped++; break; }
                    table.Load(key, PrefsEntry.OfInt((int)v));
                    break;
                case PrefsValueKind.Float:
                    // SQLite stores NaN as NULL.
                    table.Load(key, PrefsEntry.OfFloat(isNull ? float.NaN : (float)r.GetDouble(2)));
                    break;
                case PrefsValueKind.String:
                    table.Load(key, PrefsEntry.OfString(isNull ? "" : r.GetString(2)));
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0) Log.Warn($"Prefs: skipped {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} in {Path.GetFileName(FilePath)}");
    }

    private void PrepareCommands(SqliteConnection c)
    {
        upsert = c.CreateCommand();
        upsert.CommandText = $"INSERT INTO {TableName}(key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
        pKey = upsert.Parameters.Add("$k", SqliteType.Text);
        pType = upsert.Parameters.Add("$t", SqliteType.Integer);
        pValue = upsert.Parameters.Add("$v", SqliteType.Text);
        delete = c.CreateCommand();
        delete.CommandText = $"DELETE FROM {TableName} WHERE key = $k;";
        pDelKey = delete.Parameters.Add("$k", SqliteType.Text);
        deleteAll = c.CreateCommand();
        deleteAll.CommandText = $"DELETE FROM {TableName};";
    }

    /// <summary>Moves the file (and its WAL) aside; returns the new path, or null when it could not be moved.</summary>
    private string? MoveAside()
    {
        SqliteConnection.ClearAllPools();
        if (!File.Exists(FilePath))
        {
            TryDelete(FilePath + "-wal");
            TryDelete(FilePath + "-shm");
            return null;
        }
        string stamp = WallClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            if (File.Exists(FilePath + "-wal")) File.Move(FilePath + "-wal", target + "-wal");
            TryDelete(FilePath + "-shm");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: cannot move {FilePath} aside: {e.Message}");
            // Without moving it, at least get rid of it so a fresh file can be made.
            TryDelete(FilePath);
            TryDelete(FilePath + "-wal");
            TryDelete(FilePath + "-shm");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort */ }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    // ---- IPrefsStore ----

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return table.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { lock (gate) return table.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (gate) return table.GetString(key, defaultValue); }
    public bool HasKey(string key) { lock (gate) return table.Contains(key); }

    public void SetInt(string key, int value) => Set(key, PrefsEntry.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PrefsEntry.OfFloat(value));
    public void SetString(string key, string? value) => Set(key, PrefsEntry.OfString(value ?? ""));

    private void Set(string key, PrefsEntry e)
    {
        lock (gate)
        {
            if (table.Set(key, e)) dirty.Add(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (table.Remove(key)) dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            table.Clear();
            dirty.Clear();
            deleteAllPending = true;
        }
    }

    public void FlushFrame()
    {
        // Cheap exit without locking or allocating when nothing changed.
        if (dirty.Count == 0 && !deleteAllPending) return;
        Flush();
    }

    public void Save() => Flush();

    private void Flush()
    {
        lock (gate)
        {
            if (dirty.Count == 0 && !deleteAllPending) return;
            var c = connection;
            if (c is null)
            {
                // Memory-only mode: nothing to write to.
                dirty.Clear();
                deleteAllPending = false;
                return;
            }
            int n = dirty.Count;
            if (flushKeys.Length < n) flushKeys = new string[Math.Max(n, flushKeys.Length * 2)];
            dirty.CopyTo(flushKeys);
            try
            {
                using (var tx = c.BeginTransaction())
                {
                    upsert!.Transaction = tx;
                    delete!.Transaction = tx;
                    deleteAll!.Transaction = tx;
                    if (deleteAllPending) deleteAll.ExecuteNonQuery();
                    for (int i = 0; i < n; i++)
                    {
                        var key = flushKeys[i];
                        if (table.TryGet(key, out var e))
                        {
                            pKey!.Value = key;
                            pType!.Value = (long)e.Kind;
                            switch (e.Kind)
                            {
                                case PrefsValueKind.Int:
                                    pValue!.SqliteType = SqliteType.Integer;
                                    pValue.Value = (long)e.Int;
                                    break;
                                case PrefsValueKind.Float:
                                    pValue!.SqliteType = SqliteType.Real;
                                    pValue.Value = float.IsNaN(e.Float) ? DBNull.Value : (double)e.Float;
                                    break;
                                default:
                                    pValue!.SqliteType = SqliteType.Text;
                                    pValue.Value = e.String;
                                    break;
                            }
                            upsert.ExecuteNonQuery();
                        }
                        else
                        {
                            pDelKey!.Value = key;
                            delete.ExecuteNonQuery();
                        }
                    }
                    tx.Commit();
                }
                dirty.Clear();
                deleteAllPending = false;
                if (flushFailing) Log.Info($"Prefs: writing {Path.GetFileName(FilePath)} works again");
                flushFailing = false;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
            {
                // Keep the changes marked and try again next frame; log once per failing stretch.
                if (!flushFailing) Log.Error($"Prefs: writing {FilePath} failed: {ex.Message}");
                flushFailing = true;
            }
            finally
            {
                Array.Clear(flushKeys, 0, n);
                if (upsert is not null) upsert.Transaction = null;
                if (delete is not null) delete.Transaction = null;
                if (deleteAll is not null) deleteAll.Transaction = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (connection is null) return;
            Flush();
            CloseConnection();
        }
    }

    /// <summary>Closes the file without writing pending changes (what a killed process leaves behind).</summary>
    internal void CloseWithoutFlush()
    {
        lock (gate) CloseConnection();
    }

    private void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        try { connection?.Dispose(); }
        catch (Exception e) { Log.Error($"Prefs: closing {FilePath} failed: {e.Message}"); }
        connection = null;
    }
}
