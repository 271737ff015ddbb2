using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Writes save files and their last-good copies on a worker thread, for the files a race rewrites
/// while it runs (the user file on each coin and at the finish's reward, the mode's level file at
/// the finish): two writes, each made durable before its rename, would otherwise hold the frame for
/// the disk. The record is turned into bytes on the calling thread and, per file, the latest bytes
/// win: bytes queued while a write runs replace any not yet written. Until a file's latest bytes are
/// on disk, <see cref="StuntSaveFile.Read{T}"/> reads them from here, so a read never sees an older
/// record. A write made on the calling thread waits for <see cref="Flush"/> first, so the files never
/// go back to an older record; the engine's teardown and the process's exit flush too. The worker is
/// counted as background work, so a headless run waits for it before each frame. Steady use makes no
/// garbage: the buffers grow only with the records.
/// </summary>
public static class StuntBackgroundSave
{
    /// <summary>A file pair's latest bytes and how far the worker has written them.</summary>
    private sealed class Entry
    {
        public FileReplacer File = null!, Backup = null!;
        public byte[] Latest = new byte[1024];
        public int Length;
        public long Queued, Written;
        public bool Unwritten => Queued != Written;
    }

    private static readonly object gate = new();
    /// <summary>Every file pair queued since the last reset, in the order first queued (a few at most).</summary>
    private static readonly List<Entry> entries = new(Spares);
    /// <summary>Entries made before a race for the files it writes (the user and level files), so its first coin makes none.</summary>
    private const int Spares = 4;
    private static readonly Stack<Entry> spares = new(Spares);
    private static byte[] writing = new byte[1024];
    private static bool busy;
    private static Thread? worker;

    static StuntBackgroundSave()
    {
        Engine.Engine.RegisterStaticReset(Reset);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
    }

    /// <summary>Starts the worker thread (once per process) and makes the entries of the files a race
    /// writes, so its first write makes neither.</summary>
    public static void Prepare()
    {
        lock (gate)
        {
            while (spares.Count + entries.Count < Spares) spares.Push(new Entry());
            if (worker is not null) return;
            worker = new Thread(Run) { IsBackground = true, Name = "Stunt save" };
            worker.Start();
        }
    }

    /// <summary>Queues <paramref name="bytes"/> for <paramref name="file"/> and then <paramref name="backup"/>.</summary>
    public static void Queue(FileReplacer file, FileReplacer backup, ReadOnlySpan<byte> bytes)
    {
        Prepare();
        lock (gate)
        {
            var e = Find(file.Path);
            if (e is null)
            {
                entries.Add(e = spares.Count > 0 ? spares.Pop() : new Entry());
                e.File = file;
                e.Queued = e.Written = 0;
            }
            e.Backup = backup;
            if (e.Latest.Length < bytes.Length) e.Latest = new byte[Math.Max(bytes.Length, e.Latest.Length * 2)];
            bytes.CopyTo(e.Latest);
            e.Length = bytes.Length;
            e.Queued++;
            if (!busy)
            {
                busy = true;
                BackgroundWork.Begin();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>True when bytes queued for the file at <paramref name="path"/> are not all on disk yet.</summary>
    public static bool IsUnwritten(string path)
    {
        lock (gate) return Find(path) is { Unwritten: true };
    }

    /// <summary>The record in the bytes queued for <paramref name="path"/> that are not on disk yet;
    /// false when the file has nothing unwritten (its record is on disk).</summary>
    internal static bool TryReadUnwritten<T>(string path, out T? record) where T : class
    {
        lock (gate)
        {
            if (Find(path) is not { Unwritten: true } e)
            {
                record = null;
                return false;
            }
            record = Json.ToRecord<T>(e.Latest.AsSpan(0, e.Length), path);
            return true;
        }
    }

    /// <summary>Waits until every queued write is on disk.</summary>
    public static void Flush()
    {
        lock (gate)
        {
            while (busy) Monitor.Wait(gate);
        }
    }

    /// <summary>Flushes, then forgets the file pairs (the next host may use another data folder).</summary>
    private static void Reset()
    {
        lock (gate)
        {
            while (busy) Monitor.Wait(gate);
            foreach (var e in entries)
            {
                e.File = e.Backup = null!;
                spares.Push(e);
            }
            entries.Clear();
        }
    }

    private static Entry? Find(string path)
    {
        foreach (var e in entries)
            if (string.Equals(e.File.Path, path, StringComparison.Ordinal)) return e;
        return null;
    }

    private static Entry? NextUnwritten()
    {
        foreach (var e in entries)
            if (e.Unwritten) return e;
        return null;
    }

    private static void Run()
    {
        while (true)
        {
            Entry e;
            int length;
            long version;
            FileReplacer backup;
            lock (gate)
            {
                Entry? next;
                while ((next = NextUnwritten()) is null) Monitor.Wait(gate);
                e = next;
                if (writing.Length < e.Length) writing = new byte[Math.Max(e.Length, writing.Length * 2)];
                e.Latest.AsSpan(0, e.Length).CopyTo(writing);
                length = e.Length;
                version = e.Queued;
                backup = e.Backup;
            }
            try
            {
                var bytes = writing.AsSpan(0, length);
                if (e.File.Write(bytes)) backup.Write(bytes);
                else Log.Error($"Stunt save: {e.File.Path} could not be written; the next change writes it again");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Stunt save: {e.File.Path} could not be written ({ex.Message}); the next change writes it again");
            }
            lock (gate)
            {
                e.Written = version;
                if (NextUnwritten() is not null) continue;
                busy = false;
                BackgroundWork.End();
                Monitor.PulseAll(gate);
            }
        }
    }
}
