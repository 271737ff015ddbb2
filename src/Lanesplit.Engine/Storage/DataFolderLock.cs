namespace Lanesplit.Engine;

/// <summary>
/// An exclusive lock on the data folder for the life of the process, so two copies of the game
/// never write one store (the last writer would silently win). The lock is an open file
/// <see cref="FileName"/> in the folder shared with nobody; the operating system lets it go when the
/// process ends in any way, so a killed run leaves no stale lock behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lanesplit.lock";

    // A held lock: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows, EWOULDBLOCK on Linux and macOS.
    private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);
    private const int WouldBlockLinux = 11, WouldBlockMac = 35;

    private FileStream? stream;

    private DataFolderLock(string path, FileStream? stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>False when the folder could not hold a lock file at all (the run goes on unguarded).</summary>
    public bool IsHeld => stream is not null;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Returns null, after an error line, when another
    /// process holds it. When no lock file can be made (a read-only folder), it warns and returns an
    /// instance that holds nothing: such a folder cannot take the store's writes either.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(path, fs);
        }
        catch (IOException e) when (e.HResult is SharingViolation or LockViolation or WouldBlockLinux or WouldBlockMac)
        {
            Log.Error($"Another copy of the game is already running on the data folder {Path.GetDirectoryName(path)} (it holds {FileName}). "
                      + "This copy exits without touching the saved state; close the other one, or start this one with --data and another folder.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Cannot lock the data folder ({e.Message}); a second copy of the game would not be kept out");
            return new DataFolderLock(path, null);
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
