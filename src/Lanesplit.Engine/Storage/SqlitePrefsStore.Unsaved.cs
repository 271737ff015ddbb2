/*
 * Carries preference changes from a run that could not write them to the next one. Dispose calls
 * KeepUnsaved when changes are still marked after its last flush, and Open calls MergeUnsaved once
 * the database has been tried. Merged changes go through the same table, marks and Flush as
 * ordinary ones, and the side file is deleted only when nothing is left marked. Both directions
 * parse an existing side file with ReadUnsaved.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanesplit.Engine;

/// <summary>
/// The side file of changes that could not be written: <c>&lt;store&gt;.unsaved.json</c> beside the
/// store, {"at": time written (UTC, ISO 8601), "changes": [{"key", "type" (int|float|string|deleted),
/// "value"}], "deleteAll": bool}. The next open lays each change over the file unless the file was
/// written after the side file (the newer value wins), commits them and deletes the side file.
/// </summary>
public sealed partial class SqlitePrefsStore
{
    /// <summary>Where changes that could not be written at close are kept.</summary>
    public string UnsavedPath => FilePath + ".unsaved.json";

    /// <summary>True once <see cref="Dispose"/> kept changes in <see cref="UnsavedPath"/> (the caller reports a failure).</summary>
    public bool KeptAside { get; private set; }

    /// <summary>Writes the waiting changes (with any the side file already held) to the side file.</summary>
    private void KeepUnsaved()
    {
        var changes = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        bool deleteAll = deleteAllPending;
        if (ReadUnsaved(out _, out var earlier, out bool earlierDeleteAll))
        {
            foreach (var (key, change) in earlier) changes[key] = change;
            if (!deleteAll && earlierDeleteAll) deleteAll = true;
        }
        // Marked keys go in last and replace earlier entries: a side file with 5 for a key that
        // now holds 7 ends up with 7.
        foreach (var key in dirty)
        {
            var change = new JsonObject { ["key"] = key };
            // A marked key missing from the table was deleted since the last commit.
            if (!table.TryGet(key, out var e)) change["type"] = "deleted";
            else
            {
                change["type"] = e.Kind switch { PrefsValueKind.Int => "int", PrefsValueKind.Float => "float", _ => "string" };
                // JSON numbers cannot express NaN or infinity, so those floats are written as
                // text, which MergeUnsaved parses back.
                change["value"] = e.Kind switch
                {
                    PrefsValueKind.Int => JsonValue.Create(e.Int),
                    PrefsValueKind.Float => float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString("R", CultureInfo.InvariantCulture)),
                    _ => JsonValue.Create(e.String),
                };
            }
            changes[key] = change;
        }
        // Entries read from the earlier side file still belong to its array, and a JsonNode can
        // have one parent only, hence the clones.
        var doc = new JsonObject
        {
            ["at"] = WallClock.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["deleteAll"] = deleteAll,
            ["changes"] = new JsonArray(changes.Values.Select(c => (JsonNode)c.DeepClone()).ToArray()),
        };
        string tmp = UnsavedPath + ".tmp";
        string keys = string.Join(", ", dirty.Take(10).Select(StoredText.ForLog)) + (dirty.Count > 10 ? ", ..." : "");
        try
        {
            // Writing beside the target and then renaming keeps an earlier side file intact if the
            // write fails.
            File.WriteAllText(tmp, doc.ToJsonString());
            File.Move(tmp, UnsavedPath, overwrite: true);
            KeptAside = true;
            Log.Error($"Prefs: {dirty.Count} changed key(s) could not be written to {Name}; kept in {Path.GetFileName(UnsavedPath)} for the next start: {keys}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            Log.Error($"Prefs: {dirty.Count} changed key(s) could not be written to {Name} nor kept in {Path.GetFileName(UnsavedPath)} ({e.Message}) and are lost: {keys}");
        }
    }

    /// <summary>At open: lays the side file's changes over the store (the newer of each wins) and writes them.</summary>
    private void MergeUnsaved(DateTime storeWritten)
    {
        // The caller must read storeWritten before opening the database: marking it open writes
        // the file, which would then look newer than the side file and cause its changes to be
        // dropped.
        if (!File.Exists(UnsavedPath)) return;
        if (!ReadUnsaved(out var at, out var changes, out bool deleteAll))
        {
            string aside = AsidePath(UnsavedPath);
            try { File.Move(UnsavedPath, aside); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Log.Error($"Prefs: {Path.GetFileName(UnsavedPath)} is unreadable; kept as {Path.GetFileName(aside)}, its changes are not merged");
            return;
        }
        // Flush below takes this lock again, which works because a C# lock is reentrant.
        lock (gate)
        {
            // The store's own file written after the side file holds newer values than it.
            bool storeNewer = connection is not null && storeWritten > at;
            int merged = 0, older = 0;
            // The wipe comes before the changes, as in Flush, so that values in the list survive
            // it.
            if (deleteAll && !storeNewer)
            {
                table.Clear();
                dirty.Clear();
                deleteAllPending = true;
            }
            foreach (var (key, change) in changes)
            {
                // One comparison decides for the whole list: a side file of 12:00 beside a store
                // written at 12:05 has all its changes counted as older.
                if (storeNewer) { older++; continue; }
                string type = (string?)change["type"] ?? "";
                var value = change["value"];
                // An entry whose value does not fit its type, such as an int of 2.5, is skipped
                // and not counted. The second float arm takes the textual form, such as "NaN".
                bool ok = type switch
                {
                    "deleted" => Apply(key, null),
                    "int" when value is JsonValue v && v.TryGetValue(out int i) => Apply(key, PrefsEntry.OfInt(i)),
                    "float" when value is JsonValue v && v.TryGetValue(out float f) => Apply(key, PrefsEntry.OfFloat(f)),
                    "float" when value is JsonValue v && v.TryGetValue(out string? t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float g) => Apply(key, PrefsEntry.OfFloat(g)),
                    "string" when value is JsonValue v && v.TryGetValue(out string? t) => Apply(key, PrefsEntry.OfString(t)),
                    _ => false,
                };
                if (ok) merged++;
            }
            // The changes stay marked, so a later reopening lays them over the file's values.
            if (connection is null)
            {
                Log.Warn($"Prefs: {merged} change(s) from {Path.GetFileName(UnsavedPath)} are kept in memory until {Name} opens");
                return;
            }
            // Flush clears the marks only after a successful commit, so marks that remain mean the
            // side file is still needed.
            Flush();
            if (dirty.Count > 0 || deleteAllPending) return; // still not written: the side file stays
            TryDelete(UnsavedPath);
            Log.Warn($"Prefs: merged {merged} change(s) kept in {Path.GetFileName(UnsavedPath)} by an earlier run"
                + (older > 0 ? $"; {older} older than the store's own file were dropped" : ""));
        }
    }

    /// <summary>
    /// Marks the key even when the value is unchanged, so the next flush writes it; a null entry
    /// becomes a DELETE. The constant true lets the switch count it as merged.
    /// </summary>
    private bool Apply(string key, PrefsEntry? entry)
    {
        if (entry is { } e) table.Load(key, e);
        else table.Remove(key);
        Mark(key);
        return true;
    }

    /// <summary>
    /// In WAL mode a commit may reach only the log, so the later of the two times counts: file
    /// 10:00 and log 10:05 give 10:05. A missing store gives MinValue, older than any side file.
    /// </summary>
    private DateTime LastWritten()
    {
        if (!File.Exists(FilePath)) return DateTime.MinValue;
        var t = File.GetLastWriteTimeUtc(FilePath);
        var wal = FilePath + "-wal";
        return File.Exists(wal) && File.GetLastWriteTimeUtc(wal) > t ? File.GetLastWriteTimeUtc(wal) : t;
    }

    /// <summary>
    /// False means missing as well as unreadable, so MergeUnsaved checks for existence first. The
    /// out values are meant for use only when it returns true.
    /// </summary>
    private bool ReadUnsaved(out DateTime at, out List<(string key, JsonObject change)> changes, out bool deleteAll)
    {
        at = default;
        changes = new();
        deleteAll = false;
        try
        {
            if (!File.Exists(UnsavedPath)) return false;
            // The time is brought to UTC, and taken as UTC if it has no offset, to be comparable
            // with the file times of LastWritten.
            if (JsonNode.Parse(File.ReadAllText(UnsavedPath)) is not JsonObject root
                || !DateTime.TryParse((string?)root["at"], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out at)
                || root["changes"] is not JsonArray list) return false;
            deleteAll = root["deleteAll"] is JsonValue d && d.TryGetValue(out bool b) && b;
            // An entry without a string key is left out; the rest of the list still counts.
            foreach (var item in list)
                if (item is JsonObject o && o["key"] is JsonValue k && k.TryGetValue(out string? key)) changes.Add((key, o));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }
}
