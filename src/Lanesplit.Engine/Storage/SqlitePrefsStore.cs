using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lanesplit.Engine;

/// <summary>
/// The preference store on disk: one SQLite file in WAL mode with one table
/// <c>prefs(key TEXT PRIMARY KEY, type INTEGER, value)</c>. Every key is loaded into memory when the
/// file is opened and all reads are served from there; the memory table is the truth. Writes change
/// memory at once and mark the key. Marked keys (deletes included) are written in one transaction:
/// by <see cref="FlushFrame"/> once the oldest of them has waited <see cref="CommitInterval"/> (1.5 s,
/// so a crash loses less than the last 2 s), and at once by <see cref="Save"/>,
/// <see cref="Checkpoint"/> (pause, focus loss, a run's end, scene changes, quit) and
/// <see cref="Dispose"/>. The log is checkpointed every few commits, so it stays small.
/// <para>
/// A flush never waits for the file: when another program holds its write lock the changes stay
/// marked in memory and the next frame tries again; the log says when writes start being held back,
/// reminds every <see cref="HeldBackReminder"/> and says how long they were held back once they go
/// through. <see cref="Checkpoint"/> (scene changes, pause, focus loss, quit) folds the log into the
/// file, so <c>prefs.db</c> alone holds the save.
/// </para>
/// <para>
/// Each start on an existing file that opens cleanly copies it to <see cref="BackupPath"/> (SQLite's
/// online backup). A file that is not a readable prefs database (a failed integrity check, another
/// schema, unexpected tables, triggers or views) is moved aside as
/// <c>&lt;name&gt;.corrupt-&lt;yyyyMMddHHmmss&gt;</c> and the backup comes back, or, without a usable
/// backup, an empty store. A damaged or missing log after an unclean end is reported: the store then
/// comes back as of its last checkpoint. When no file can be opened at all the store keeps working in
/// memory and tries to open the file again every <see cref="RetryOpenInterval"/>; once it opens, the
/// file's values come back and the changes made meanwhile are written over them. Changes that no write
/// could take by <see cref="Dispose"/> are kept in a side file beside the store (see
/// <see cref="UnsavedPath"/>) and merged at the next open. Files are opened with SQLite's defensive settings (no trusted schema, no triggers or
/// views).
/// </para>
/// </summary>
public sealed partial class SqlitePrefsStore : IPrefsStore
{
    private const string TableName = "prefs";
    private const string CreateTableSql = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)";

    /// <summary>How long a flush on the main thread waits for the write lock before it holds its changes back.</summary>
    public const int FrameBusyTimeoutMs = 2;
    /// <summary>How long the last write at close waits for the write lock.</summary>
    public const int CloseBusyTimeoutMs = 2000;
    public static readonly TimeSpan HeldBackReminder = TimeSpan.FromSeconds(30);
    /// <summary>How long a change waits in memory before a frame commits it (with every change that came after it).</summary>
    /// Under 2 s by the time a slow frame or a busy machine adds, so a kill loses less than 2 s.
    public static readonly TimeSpan DefaultCommitInterval = TimeSpan.FromSeconds(1.5);
    /// <summary>How often a store that could not open its file tries again.</summary>
    public static readonly TimeSpan RetryOpenInterval = TimeSpan.FromSeconds(3);
    // Pages in the log before SQLite folds it into the file, and the size the log file is cut back to.
    private const int WalAutoCheckpointPages = 32;
    private const int WalSizeLimitBytes = 256 * 1024;

    // SQLite result codes that mean the file itself is bad (not merely locked or unreachable).
    // SQLITE_ERROR too: every statement run at open is fixed and valid, so a plain error there comes from
    // the file's contents (a header naming an unknown schema format gives "unsupported file format").
    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteMismatch = 20, SqliteFormat = 24, SqliteNotADatabase = 26;
    private const int SqliteBusy = 5, SqliteLocked = 6;
    private const int DbConfigEnableTrigger = 1003, DbConfigDefensive = 1010, DbConfigEnableView = 1015;
    private const int CheckpointTruncate = 3;
    // The header's user version while a run has the store open; a clean close sets it back to 0.
    private const int OpenMarker = 1;

    private readonly PrefsTable table = new();
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly List<string> notes = new();
    private string[] flushKeys = new string[128];
    private bool deleteAllPending;
    private SqliteConnection? connection;
    private SqliteCommand? deleteAll;
    // The per-key writes run as SQLite's own prepared statements, bound and stepped directly: a
    // command's execution makes a reader, a statement list and boxed values every time, and the
    // store writes while the game plays.
    private sqlite3_stmt? upsert, delete;
    // The transaction's own statements, prepared once: sqlite3_exec with a text makes objects at each commit.
    private sqlite3_stmt? begin, commit, rollback;

    // Writes held back: since when (Stopwatch ticks, 0 while writes go through), the last reminder, tries.
    private long heldSince, heldReminded;
    private int heldTries;

    // When the oldest unwritten change was made (ticks of Time, 0 while none waits).
    private long pendingSince;
    // The store is not backed by a file it may write (a read-only copy): no reopening, nothing kept aside.
    private bool readOnlyCopy;
    private long lastOpenTry;
    private long memoryOnlySince;

    private SqlitePrefsStore(string path, TimeProvider? time = null)
    {
        FilePath = path;
        Time = time ?? TimeProvider.System;
    }

    /// <summary>The clock of the commit interval and the open retries (tests pass their own).</summary>
    public TimeProvider Time { get; }

    /// <summary>How long a change may wait for <see cref="FlushFrame"/>; zero commits at every frame with changes.</summary>
    public TimeSpan CommitInterval { get; set; } = DefaultCommitInterval;

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>The last-good copy taken at each clean start.</summary>
    public string BackupPath => FilePath + ".bak";

    private string Name => Path.GetFileName(FilePath);

    /// <summary>False when the file could not be opened and the store runs in memory only.</summary>
    public bool IsPersistent => connection is not null;

    /// <summary>Where the damaged file was moved at open, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True when the damaged file was replaced by <see cref="BackupPath"/>.</summary>
    public bool RestoredFromBackup { get; private set; }

    /// <summary>For <see cref="OpenReadOnly"/>: why the file is unusable, or null when it read fine.</summary>
    public string? Damage { get; private set; }

    /// <summary>What the open found and did about the file (damaged or missing log, restored backup), one line each.</summary>
    public IReadOnlyList<string> Notes => notes;

    /// <summary>True while changes wait in memory because the file could not take them.</summary>
    public bool IsHoldingBack { get { lock (gate) return heldSince != 0; } }

    public int Count { get { lock (gate) return table.Count; } }

    /// <summary>
    /// Sets up the SQLite driver on a worker while the program starts: its first connection runs
    /// the driver's and the connection settings' one-time set-up and compiles the statements' code
    /// paths. It opens a database in memory only, so no file is touched; the store's own
    /// <see cref="Open"/> then finds all that done (or waits for the part still running).
    /// </summary>
    public static void PrepareSoon() => _ = Task.Run(static () =>
    {
        StartupTimeline.Mark("store driver set-up begins");
        try
        {
            using var c = new SqliteConnection(ConnectionString(":memory:"));
            c.Open();
            Harden(c);
            Exec(c, "PRAGMA synchronous=NORMAL;");
            _ = Scalar(c, "PRAGMA integrity_check;");
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // The store's own open reports what is wrong with the driver.
        }
        StartupTimeline.Mark("store driver set-up ends");
    });

    /// <summary>Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file.</summary>
    public static SqlitePrefsStore Open(string path, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new SqlitePrefsStore(Path.GetFullPath(path), time);
        // Taken before the open marks the file: when the store's own file was last written by a run.
        var written = store.LastWritten();
        store.OpenFile();
        store.MergeUnsaved(written);
        return store;
    }

    /// <summary>
    /// Reads the store at <paramref name="path"/> without changing anything next to it: the file and
    /// its log are copied to a private temporary folder and read there. The result lives in memory
    /// (its writes go nowhere); <see cref="Damage"/> says when the file is unusable and
    /// <see cref="Notes"/> what a start would report about its log.
    /// </summary>
    public static SqlitePrefsStore OpenReadOnly(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new SqlitePrefsStore(Path.GetFullPath(path)) { readOnlyCopy = true };
        store.ReadCopy();
        return store;
    }

    // ---- opening ----

    private void OpenFile()
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) { Log.Error($"Prefs: cannot create the folder of {FilePath}: {e.Message}"); }

        bool existed = File.Exists(FilePath);
        bool unclean = existed && ReadsOpenMarker(FilePath);
        var wal = WalFile.Inspect(FilePath + "-wal");
        string? walKept = wal.State == WalState.Damaged ? KeepCopy(FilePath + "-wal") : null;

        if (TryOpen(FilePath, out var error, out bool damaged))
        {
            foreach (var (level, line) in DescribeLog(unclean, wal, walKept)) Note(level, line);
            MarkOpen();
            if (existed) TakeBackup();
            return;
        }

        table.Clear();
        if (!damaged)
        {
            // Locked, read-only or out of reach: the file may be fine, so leave it alone and try again later.
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Prefs: cannot open {FilePath} ({error}); preferences are kept in memory and the file is tried again every {RetryOpenInterval.TotalSeconds:0} s"));
            lastOpenTry = memoryOnlySince = Time.GetTimestamp();
            return;
        }
        MovedAsidePath = MoveAside();
        Note(LogLevel.Error, MovedAsidePath is null
            ? $"Prefs: {FilePath} is unreadable ({error})"
            : $"Prefs: {FilePath} is unreadable ({error}); moved aside as {Path.GetFileName(MovedAsidePath)}");

        if (TryRestoreBackup(out var why))
        {
            RestoredFromBackup = true;
            Note(LogLevel.Warning, $"Prefs: restored the last-good backup {Path.GetFileName(BackupPath)} (taken {File.GetLastWriteTimeUtc(BackupPath):yyyy-MM-dd HH:mm:ss} UTC)");
            MarkOpen();
            return;
        }
        if (TryOpen(FilePath, out var again, out _))
        {
            Note(LogLevel.Error, $"Prefs: {why}; starting on defaults");
            MarkOpen();
            return;
        }
        table.Clear();
        Log.Error($"Prefs: cannot create {FilePath} ({again}); preferences are kept in memory only this run");
    }

    private void ReadCopy()
    {
        if (!File.Exists(FilePath)) return;
        var wal = WalFile.Inspect(FilePath + "-wal");
        foreach (var (_, line) in DescribeLog(ReadsOpenMarker(FilePath), wal, null))
            if (wal.State is WalState.Damaged or WalState.Missing) notes.Add(line);
        DirectoryInfo? temp = null;
        try
        {
            temp = Directory.CreateTempSubdirectory("lanesplit-prefs-");
            var copy = Path.Combine(temp.FullName, Name);
            File.Copy(FilePath, copy);
            if (wal.State != WalState.Missing) File.Copy(FilePath + "-wal", copy + "-wal");
            if (!TryOpen(copy, out var error, out bool damaged))
            {
                table.Clear();
                Damage = damaged ? error : $"cannot be read: {error}";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            table.Clear();
            Damage = $"cannot be read: {e.Message}";
        }
        finally
        {
            CloseConnection();
            SqliteConnection.ClearAllPools();
            try { temp?.Delete(true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary copy */ }
        }
    }

    private bool TryOpen(string path, out string? error, out bool damaged)
    {
        error = null;
        damaged = false;
        SqliteConnection? c = null;
        try
        {
            // SQLite reads a file shorter than its first page as a new, empty database: a cut-off file
            // would silently start the save over.
            if (!HasDatabaseHeader(path, emptyIsNew: !File.Exists(BackupPath))) throw new InvalidDataException("not a SQLite database (its header is missing or cut off)");
            c = new SqliteConnection(ConnectionString(path));
            c.Open();
            Harden(c);
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            Exec(c, string.Create(CultureInfo.InvariantCulture, $"PRAGMA wal_autocheckpoint={WalAutoCheckpointPages}; PRAGMA journal_size_limit={WalSizeLimitBytes};"));
            // The full check, not quick_check: it also matches the key index against the table, so a
            // damaged key is found (a store holds few rows, so this costs little).
            var check = Scalar(c, "PRAGMA integrity_check;") as string;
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
                SqliteException se => se.SqliteErrorCode is SqliteError or SqliteNotADatabase or SqliteCorrupt or SqliteFormat or SqliteMismatch,
                InvalidDataException or InvalidCastException or FormatException => true,
                _ => false,
            };
            connection = null;
            DisposeStatements();
            try { c?.Dispose(); } catch { /* closing a broken connection */ }
            return false;
        }
    }

    /// <summary>True for a missing file, an empty one while there is no backup (a new store), and one
    /// that starts with SQLite's header. An empty file beside a backup was a store once.</summary>
    private static bool HasDatabaseHeader(string path, bool emptyIsNew)
    {
        if (!File.Exists(path)) return true;
        Span<byte> header = stackalloc byte[100];
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length == 0) return emptyIsNew;
        return fs.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header[..16].SequenceEqual("SQLite format 3\0"u8);
    }

    // The default timeout caps the driver's own retry loop for the few statements that run outside
    // the flush (open, close); the flush itself never enters that loop (see Flush).
    private static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = 2,
    }.ToString();

    /// <summary>A file someone else wrote must not run code: no trusted schema, no triggers or views, defensive mode.</summary>
    private static void Harden(SqliteConnection c)
    {
        var db = c.Handle!;
        raw.sqlite3_db_config(db, DbConfigDefensive, 1, out _);
        raw.sqlite3_db_config(db, DbConfigEnableTrigger, 0, out _);
        raw.sqlite3_db_config(db, DbConfigEnableView, 0, out _);
        Exec(c, "PRAGMA trusted_schema=OFF;");
        Exec(c, "PRAGMA cell_size_check=ON;");
        raw.sqlite3_busy_timeout(db, FrameBusyTimeoutMs);
    }

    /// <summary>
    /// The file holds exactly our table (or nothing yet). Any other table, index, trigger or view, or a
    /// table of another shape, makes it a file this store did not write: treated as damaged.
    /// </summary>
    private static void EnsureSchema(SqliteConnection c)
    {
        string? tableSql = null;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name, sql FROM sqlite_master;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string type = r.GetString(0), name = r.GetString(1);
                if (type == "table" && name == TableName) tableSql = r.IsDBNull(2) ? "" : r.GetString(2);
                else if (type == "index" && name == "sqlite_autoindex_" + TableName + "_1") { }
                else if (type == "table" && name.StartsWith("sqlite_stat", StringComparison.Ordinal)) { }
                else throw new InvalidDataException($"not a preference database (unexpected {type} '{StoredText.ForLog(name)}')");
            }
        }
        if (tableSql is null)
        {
            Exec(c, CreateTableSql + ";");
            return;
        }
        if (!string.Equals(Normalise(tableSql), Normalise(CreateTableSql), StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"wrong schema of table '{TableName}' ({StoredText.ForLog(tableSql)})");
    }

    private static string Normalise(string sql) => string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).TrimEnd(';');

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
        if (skipped == 0) return;
        string what = $"{skipped} unreadable entr{(skipped == 1 ? "y" : "ies")}";
        // A row SQLite reads but this store cannot is damage SQLite does not see (it keeps no checksum
        // of its pages). With a last-good backup beside the file, that copy wins and the damaged file
        // is kept aside; without one the readable rows are all there is, so they are kept.
        if (File.Exists(BackupPath)) throw new InvalidDataException(what);
        Log.Warn($"Prefs: skipped {what} in {Path.GetFileName(FilePath)}");
    }

    private void PrepareCommands(SqliteConnection c)
    {
        upsert = Prepare(c, $"INSERT INTO {TableName}(key, type, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;");
        delete = Prepare(c, $"DELETE FROM {TableName} WHERE key = ?1;");
        begin = Prepare(c, "BEGIN IMMEDIATE;");
        commit = Prepare(c, "COMMIT;");
        rollback = Prepare(c, "ROLLBACK;");
        deleteAll = c.CreateCommand();
        deleteAll.CommandText = $"DELETE FROM {TableName};";
    }

    private static sqlite3_stmt Prepare(SqliteConnection c, string sql)
    {
        var db = c.Handle!;
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
        }
        return stmt;
    }

    private void DisposeStatements()
    {
        upsert?.Dispose();
        delete?.Dispose();
        begin?.Dispose();
        commit?.Dispose();
        rollback?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = begin = commit = rollback = null;
        deleteAll = null;
    }

    // ---- the open marker, the log report, the backup ----

    /// <summary>Whether the file's header (as last checkpointed) says a run had it open.</summary>
    private static bool ReadsOpenMarker(string path)
    {
        try
        {
            Span<byte> header = stackalloc byte[100];
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return false;
            if (!header[..16].SequenceEqual("SQLite format 3\0"u8)) return false;
            return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[60..]) == OpenMarker;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Sets the open marker and checkpoints, so the file alone says a run has it open.</summary>
    private void MarkOpen() => SetMarker(OpenMarker);

    private void SetMarker(int value)
    {
        WaitForFold();
        if (connection is not { } c) return;
        try
        {
            Exec(c, $"PRAGMA user_version={value.ToString(CultureInfo.InvariantCulture)};");
            CheckpointLog();
        }
        catch (SqliteException e) { Log.Warn($"Prefs: cannot mark {Name} as {(value == OpenMarker ? "open" : "closed")}: {e.Message}"); }
    }

    private IEnumerable<(LogLevel, string)> DescribeLog(bool unclean, WalReport wal, string? keptAs)
    {
        string log = Name + "-wal";
        string kept = keptAs is null ? "" : $" (the damaged log is kept as {Path.GetFileName(keptAs)})";
        switch (wal.State)
        {
            case WalState.Damaged:
                yield return (LogLevel.Error, wal.CommittedFrames == 0
                    ? $"Prefs: {log} is damaged ({wal.Problem}); the store comes back as of its last checkpoint{kept}"
                    : $"Prefs: {log} is damaged ({wal.Problem}); the store comes back as of its last checkpoint and the {wal.CommittedFrames} intact frame(s) before the damage{kept}");
                break;
            case WalState.Missing when unclean:
                yield return (LogLevel.Warning, $"Prefs: the last run did not close {Name} and {log} is missing; the store comes back as of its last checkpoint");
                break;
            case WalState.Intact when unclean && wal.CommittedFrames > 0:
                yield return (LogLevel.Info, $"Prefs: the last run did not close {Name}; recovered {wal.CommittedFrames} frame(s) from {log}");
                break;
            case WalState.Intact or WalState.Empty when unclean:
                yield return (LogLevel.Info, $"Prefs: the last run did not close {Name}; its last checkpoint holds everything");
                break;
        }
    }

    private void Note(LogLevel level, string line)
    {
        notes.Add(line);
        switch (level)
        {
            case LogLevel.Error: Log.Error(line); break;
            case LogLevel.Warning: Log.Warn(line); break;
            default: Log.Info(line); break;
        }
    }

    /// <summary>Copies the live file to the backup through SQLite's online backup; a kill mid-copy leaves the old backup.</summary>
    private void TakeBackup()
    {
        if (connection is not { } c) return;
        string tmp = BackupPath + ".tmp";
        try
        {
            DeleteWithSidecars(tmp);
            using (var dst = new SqliteConnection(ConnectionString(tmp)))
            {
                dst.Open();
                c.BackupDatabase(dst);
            }
            DeleteSidecars(tmp);
            File.Move(tmp, BackupPath, overwrite: true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Prefs: cannot back up {Name} to {Path.GetFileName(BackupPath)}: {e.Message}");
            DeleteWithSidecars(tmp);
        }
    }

    private bool TryRestoreBackup(out string why)
    {
        why = $"no backup {Path.GetFileName(BackupPath)} to restore";
        if (!File.Exists(BackupPath)) return false;
        string tmp = FilePath + ".restoring";
        try
        {
            File.Copy(BackupPath, tmp, overwrite: true);
            DeleteSidecars(FilePath);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"cannot restore {Path.GetFileName(BackupPath)}: {e.Message}";
            TryDelete(tmp);
            return false;
        }
        if (TryOpen(FilePath, out var error, out _)) return true;
        why = $"the backup {Path.GetFileName(BackupPath)} is unusable too ({error})";
        table.Clear();
        SqliteConnection.ClearAllPools();
        DeleteWithSidecars(FilePath);
        return false;
    }

    /// <summary>Moves the file (and its WAL) aside; returns the new path, or null when it could not be moved.</summary>
    private string? MoveAside()
    {
        SqliteConnection.ClearAllPools();
        if (!File.Exists(FilePath))
        {
            DeleteSidecars(FilePath);
            return null;
        }
        string target = AsidePath(FilePath);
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
            DeleteWithSidecars(FilePath);
            return null;
        }
    }

    private static string? KeepCopy(string path)
    {
        string target = AsidePath(path);
        try
        {
            File.Copy(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string AsidePath(string path)
    {
        string stamp = WallClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        return target;
    }

    private static void DeleteWithSidecars(string path)
    {
        TryDelete(path);
        DeleteSidecars(path);
    }

    private static void DeleteSidecars(string path)
    {
        TryDelete(path + "-wal");
        TryDelete(path + "-shm");
        TryDelete(path + "-journal");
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
            if (table.Set(key, e)) Mark(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (table.Remove(key)) Mark(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            table.Clear();
            dirty.Clear();
            deleteAllPending = true;
            if (pendingSince == 0) pendingSince = Time.GetTimestamp();
        }
    }

    private void Mark(string key)
    {
        dirty.Add(key);
        if (pendingSince == 0) pendingSince = Time.GetTimestamp();
    }

    /// <summary>The end-of-frame write: commits once the oldest unwritten change has waited
    /// <see cref="CommitInterval"/>; a store without its file tries to open it again when due.</summary>
    public void FlushFrame()
    {
        if (fold is { } running)
        {
            // A worker is writing the store: later changes wait for it to end.
            if (!running.IsCompleted) return;
            lock (gate) WaitForFold();
        }
        // Cheap exit without locking or allocating when nothing changed.
        if (dirty.Count == 0 && !deleteAllPending) return;
        if (connection is null)
        {
            if (readOnlyCopy || Time.GetElapsedTime(lastOpenTry) < RetryOpenInterval) return;
            TryReopen();
            if (connection is null) return;
            Flush();
            return;
        }
        if (Time.GetElapsedTime(pendingSince) < CommitInterval) return;
        Flush();
    }

    /// <summary>Opens the file again after it could not be opened: its values come back and the changes
    /// made since then are laid over them (they are newer), to be written by the next flush.</summary>
    private void TryReopen()
    {
        lock (gate)
        {
            lastOpenTry = Time.GetTimestamp();
            var kept = new List<(string key, PrefsEntry? entry)>(dirty.Count);
            foreach (var k in dirty) kept.Add((k, table.TryGet(k, out var e) ? e : null));
            var everything = new List<(string, PrefsEntry)>(table.Count);
            foreach (var k in table.Keys) { table.TryGet(k, out var e); everything.Add((k, e)); }
            if (!TryOpen(FilePath, out _, out _))
            {
                table.Clear();
                foreach (var (k, e) in everything) table.Load(k, e);
                return;
            }
            if (deleteAllPending) table.Clear();
            foreach (var (k, e) in kept)
            {
                if (e is { } v) table.Load(k, v);
                else table.Remove(k);
            }
            MarkOpen();
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Prefs: opened {Name} after {Time.GetElapsedTime(memoryOnlySince).TotalSeconds:0} s in memory; writing the {dirty.Count + (deleteAllPending ? 1 : 0)} change(s) made meanwhile"));
        }
    }

    public void Save() => Flush();

    /// <summary>Writes pending changes and folds the log into the file, so the file alone holds the save.</summary>
    public void Checkpoint()
    {
        lock (gate)
        {
            Flush();
            if (connection is null || heldSince != 0) return;
            CheckpointLog();
        }
    }

    /// <summary>
    /// As <see cref="Checkpoint"/>, without waiting for the disk (a scene change): the pending changes
    /// are taken as they stand, and a worker thread (counted as <see cref="BackgroundWork"/>) commits
    /// them and folds the log into the file. Reads and writes go on meanwhile; <see cref="FlushFrame"/>
    /// leaves later changes marked until the worker is done, and every other write waits for it. A
    /// commit the worker could not make puts its changes back among the marked ones, as a failed
    /// flush leaves them. With writes held back, or no file, it is a plain flush.
    /// </summary>
    public void CheckpointSoon()
    {
        lock (gate)
        {
            WaitForFold();
            if (connection?.Handle is not { } db || heldSince != 0)
            {
                Flush();
                return;
            }
            var batch = new List<(string key, PrefsEntry? entry)>(dirty.Count);
            foreach (var k in dirty) batch.Add((k, table.TryGet(k, out var e) ? e : null));
            bool wipe = deleteAllPending;
            dirty.Clear();
            deleteAllPending = false;
            pendingSince = 0;
            BackgroundWork.Begin();
            fold = Task.Run(() =>
            {
                try { return CommitAndFold(db, batch, wipe); }
                finally { BackgroundWork.End(); }
            });
        }
    }

    /// <summary>A commit made off the main thread that failed: what it held and why.</summary>
    private sealed record FailedCommit(List<(string key, PrefsEntry? entry)> Batch, bool Wipe, string Why, bool Busy);

    // The worker started by CheckpointSoon, while it may still run; its answer is taken under the lock.
    private Task<FailedCommit?>? fold;

    /// <summary>Waits for the worker (the caller holds the lock) and takes back a batch it could not commit.</summary>
    private void WaitForFold()
    {
        if (fold is not { } running) return;
        var failed = running.Result;
        fold = null;
        if (failed is null) return;
        // Newer values of these keys are in the table: marking them again writes those.
        foreach (var (k, _) in failed.Batch) dirty.Add(k);
        if (failed.Wipe) deleteAllPending = true;
        if (pendingSince == 0) pendingSince = Time.GetTimestamp();
        HoldBack(failed.Why, failed.Busy);
    }

    private FailedCommit? CommitAndFold(sqlite3 db, List<(string key, PrefsEntry? entry)> batch, bool wipe)
    {
        if (batch.Count > 0 || wipe)
        {
            int rc = Exec(begin!);
            if (rc != raw.SQLITE_OK)
                return new FailedCommit(batch, wipe, IsBusy(rc) ? "another program holds its write lock" : raw.sqlite3_errmsg(db).utf8_to_string(), IsBusy(rc));
            try
            {
                if (wipe) deleteAll!.ExecuteNonQuery();
                foreach (var (k, e) in batch) WriteEntry(k, e);
                rc = Exec(commit!);
                if (rc != raw.SQLITE_OK)
                {
                    string why = raw.sqlite3_errmsg(db).utf8_to_string();
                    Exec(rollback!);
                    return new FailedCommit(batch, wipe, why, IsBusy(rc));
                }
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
            {
                Exec(rollback!);
                return new FailedCommit(batch, wipe, ex.Message, ex is SqliteException se && IsBusy(se.SqliteErrorCode));
            }
        }
        FoldLog(db);
        return null;
    }

    /// <summary>A truncating checkpoint; a reader or writer elsewhere just makes it wait for the next one.</summary>
    private void CheckpointLog()
    {
        WaitForFold();
        if (connection?.Handle is not { } db) return;
        FoldLog(db);
    }

    private void FoldLog(sqlite3 db)
    {
        int rc = raw.sqlite3_wal_checkpoint_v2(db, "main", CheckpointTruncate, out _, out _);
        if (rc != raw.SQLITE_OK && !IsBusy(rc))
            Log.Warn($"Prefs: checkpoint of {Name} failed: {raw.sqlite3_errmsg(db).utf8_to_string()}");
    }

    private static bool IsBusy(int rc) => (rc & 0xff) is SqliteBusy or SqliteLocked;

    /// <summary>
    /// One transaction of the marked keys. The write lock is taken with <c>BEGIN IMMEDIATE</c> straight
    /// through SQLite, which gives up after the connection's short busy timeout; the driver's own
    /// retry loop (seconds) is never entered, because once the lock is held nothing else can be busy.
    /// On any failure the keys stay marked for the next try.
    /// </summary>
    private void Flush()
    {
        lock (gate)
        {
            WaitForFold();
            if (dirty.Count == 0 && !deleteAllPending) return;
            var c = connection;
            if (c?.Handle is not { } db)
            {
                // No file yet: the changes wait for the next open (or the side file at close).
                if (readOnlyCopy)
                {
                    dirty.Clear();
                    deleteAllPending = false;
                    pendingSince = 0;
                }
                return;
            }
            int rc = Exec(begin!);
            if (rc != raw.SQLITE_OK)
            {
                HoldBack(IsBusy(rc) ? "another program holds its write lock" : raw.sqlite3_errmsg(db).utf8_to_string(), IsBusy(rc));
                return;
            }
            int n = dirty.Count;
            if (flushKeys.Length < n) flushKeys = new string[Math.Max(n, flushKeys.Length * 2)];
            dirty.CopyTo(flushKeys);
            try
            {
                if (deleteAllPending) deleteAll!.ExecuteNonQuery();
                for (int i = 0; i < n; i++) WriteKey(flushKeys[i]);
                rc = Exec(commit!);
                if (rc != raw.SQLITE_OK)
                {
                    string why = raw.sqlite3_errmsg(db).utf8_to_string();
                    Exec(rollback!);
                    HoldBack(why, IsBusy(rc));
                    return;
                }
                dirty.Clear();
                deleteAllPending = false;
                pendingSince = 0;
                EndHoldBack();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
            {
                Exec(rollback!);
                HoldBack(ex.Message, ex is SqliteException se && IsBusy(se.SqliteErrorCode));
            }
            finally
            {
                Array.Clear(flushKeys, 0, n);
            }
        }
    }

    private void WriteKey(string key) => WriteEntry(key, table.TryGet(key, out var e) ? e : null);

    /// <summary>Writes one key's value, or deletes the key (null).</summary>
    private void WriteEntry(string key, PrefsEntry? entry)
    {
        if (entry is not { } e)
        {
            BindText(delete!, 1, key);
            Step(delete!);
            return;
        }
        var u = upsert!;
        BindText(u, 1, key);
        raw.sqlite3_bind_int64(u, 2, (long)e.Kind);
        switch (e.Kind)
        {
            case PrefsValueKind.Int:
                raw.sqlite3_bind_int64(u, 3, e.Int);
                break;
            case PrefsValueKind.Float:
                if (float.IsNaN(e.Float)) raw.sqlite3_bind_null(u, 3);
                else raw.sqlite3_bind_double(u, 3, e.Float);
                break;
            default:
                if (e.String is null) raw.sqlite3_bind_null(u, 3);
                else BindText(u, 3, e.String);
                break;
        }
        Step(u);
    }

    private static void BindText(sqlite3_stmt s, int index, string text)
    {
        // An empty span would reach SQLite as a null pointer, which binds NULL rather than ''.
        int rc = text.Length == 0 ? raw.sqlite3_bind_text(s, index, "") : raw.sqlite3_bind_text16(s, index, text.AsSpan());
        if (rc != raw.SQLITE_OK) throw new SqliteException($"SQLite could not bind a value ({rc})", rc);
    }

    /// <summary>Runs a prepared statement that returns no rows: SQLITE_OK when it is done, else its error.</summary>
    private static int Exec(sqlite3_stmt s)
    {
        int rc = raw.sqlite3_step(s);
        raw.sqlite3_reset(s);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
    }

    private void Step(sqlite3_stmt s)
    {
        int rc = raw.sqlite3_step(s);
        raw.sqlite3_reset(s);
        if (rc != raw.SQLITE_DONE) throw new SqliteException(raw.sqlite3_errmsg(connection!.Handle).utf8_to_string(), rc);
    }

    private void HoldBack(string why, bool busy)
    {
        long now = Stopwatch.GetTimestamp();
        heldTries++;
        int waiting = dirty.Count + (deleteAllPending ? 1 : 0);
        if (heldSince == 0)
        {
            heldSince = heldReminded = now;
            string line = $"Prefs: cannot write {Name} ({why}); keeping {waiting} change(s) in memory and trying again every frame";
            if (busy) Log.Warn(line); else Log.Error(line);
            return;
        }
        if (Stopwatch.GetElapsedTime(heldReminded, now) < HeldBackReminder) return;
        heldReminded = now;
        Log.Warn(string.Create(CultureInfo.InvariantCulture,
            $"Prefs: writes to {Name} held back for {Stopwatch.GetElapsedTime(heldSince, now).TotalSeconds:0} s ({why}); {waiting} change(s) waiting in memory"));
    }

    private void EndHoldBack()
    {
        if (heldSince == 0) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Prefs: {Name} written again after {Stopwatch.GetElapsedTime(heldSince).TotalSeconds:0.0} s held back ({heldTries} tries failed)"));
        heldSince = heldReminded = 0;
        heldTries = 0;
    }

    /// <summary>Writes what is pending (waiting up to <see cref="CloseBusyTimeoutMs"/> for the lock), marks the file closed and closes it.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (readOnlyCopy || disposed) return;
            disposed = true;
            if (connection is null && (dirty.Count > 0 || deleteAllPending)) TryReopen();
            if (connection?.Handle is { } db)
            {
                raw.sqlite3_busy_timeout(db, CloseBusyTimeoutMs);
                Flush();
            }
            if (dirty.Count > 0 || deleteAllPending) KeepUnsaved();
            else if (connection is not null) SetMarker(0);
            CloseConnection();
        }
    }

    private bool disposed;

    /// <summary>
    /// Closes the file without writing pending changes, leaving the log as a killed process leaves it
    /// (no checkpoint at close, the log stays on disk).
    /// </summary>
    internal void CloseWithoutFlush()
    {
        lock (gate)
        {
            if (connection?.Handle is { } db) raw.sqlite3_db_config(db, DbConfigNoCheckpointOnClose, 1, out _);
            CloseConnection();
        }
    }

    private const int DbConfigNoCheckpointOnClose = 1006;

    private void CloseConnection()
    {
        WaitForFold();
        DisposeStatements();
        try { connection?.Dispose(); }
        catch (Exception e) { Log.Error($"Prefs: closing {FilePath} failed: {e.Message}"); }
        connection = null;
    }
}
