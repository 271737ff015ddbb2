using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Writes a save file and its last-good copy on a worker thread, for a file rewritten often while
/// the race runs (the user file on each coin): two writes, each made durable before its rename,
/// would otherwise hold the frame for the disk. The record is turned into bytes on the calling
/// thread and the latest bytes win: bytes queued while a write runs replace any not yet written.
/// A write made on the calling thread waits for <see cref="Flush"/> first, so the files never go
/// back to an older record; the engine's teardown and the process's exit flush too. The worker is
/// counted as background work, so a headless run waits for it before each frame. Steady use makes
/// no garbage: the buffers grow only with the record.
/// </summary>
public static class StuntBackgroundSave
{
    private static readonly object gate = new();
    private static byte[] pending = new byte[1024], writing = new byte[1024];
    private static int pendingLength = -1;
    private static FileReplacer? pendingFile, pendingBackup;
    private static bool busy;
    private static Thread? worker;

    static StuntBackgroundSave()
    {
        Engine.Engine.RegisterStaticReset(Flush);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
    }

    /// <summary>Starts the worker thread (once per process), so the first write does not make it.</summary>
    public static void Prepare()
    {
        lock (gate)
        {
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
            // Bytes for another file pair first wait for those queued before them.
            while (busy && pendingLength >= 0 && !ReferenceEquals(pendingFile, file)) Monitor.Wait(gate);
            if (pending.Length < bytes.Length) pending = new byte[Math.Max(bytes.Length, pending.Length * 2)];
            bytes.CopyTo(pending);
            pendingLength = bytes.Length;
            pendingFile = file;
            pendingBackup = backup;
            if (!busy)
            {
                busy = true;
                BackgroundWork.Begin();
            }
            Monitor.PulseAll(gate);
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

    private static void Run()
    {
        while (true)
        {
            FileReplacer file, backup;
            int length;
            lock (gate)
            {
                while (pendingLength < 0) Monitor.Wait(gate);
                (pending, writing) = (writing, pending);
                length = pendingLength;
                pendingLength = -1;
                file = pendingFile!;
                backup = pendingBackup!;
            }
            try
            {
                var bytes = writing.AsSpan(0, length);
                if (file.Write(bytes)) backup.Write(bytes);
                else Log.Error($"Stunt save: {file.Path} could not be written; the next change writes it again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Stunt save: {file.Path} could not be written ({e.Message}); the next change writes it again");
            }
            lock (gate)
            {
                if (pendingLength >= 0) continue;
                busy = false;
                BackgroundWork.End();
                Monitor.PulseAll(gate);
            }
        }
    }
}
