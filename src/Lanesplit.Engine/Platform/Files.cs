using System.Text;

namespace Lanesplit.Engine;

/// <summary>
/// Plain file access for saves and caches in the data folder. Failures are logged and answered
/// with null or false instead of exceptions. Text is UTF-8 without a byte-order mark; writes go to a
/// temporary file first and then replace the target, so a crash never leaves half a file.
/// </summary>
public static class Files
{
    private static readonly UTF8Encoding utf8 = new(false);

    /// <summary>folder + "/" + name, without doubling the separator.</summary>
    public static string Combine(string folder, string name)
    {
        if (string.IsNullOrEmpty(folder)) return name;
        if (string.IsNullOrEmpty(name)) return folder;
        bool a = folder.EndsWith('/') || folder.EndsWith('\\');
        bool b = name.StartsWith('/') || name.StartsWith('\\');
        return a && b ? folder + name[1..] : a || b ? folder + name : folder + "/" + name;
    }

    public static bool Exists(string path) => File.Exists(path);
    public static bool DirectoryExists(string path) => Directory.Exists(path);

    public static bool CreateDirectory(string path)
    {
        try { Directory.CreateDirectory(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Files: cannot create folder {path}: {e.Message}");
            return false;
        }
    }

    public static string? ReadAllText(string path)
    {
        try { return File.ReadAllText(path, utf8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Files: cannot read {path}: {e.Message}");
            return null;
        }
    }

    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Files: cannot read {path}: {e.Message}");
            return null;
        }
    }

    [ThreadStatic] private static byte[]? sharedRead;

    /// <summary>The file's bytes in a buffer this thread reuses (valid until the next call on the
    /// thread), so a small file read often makes no garbage; null (logged) when it cannot be read.</summary>
    public static ReadOnlyMemory<byte>? ReadAllBytesShared(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length > Array.MaxLength) throw new IOException($"{length} bytes is too large");
            var buffer = sharedRead;
            if (buffer is null || buffer.Length < length) sharedRead = buffer = new byte[Math.Max(256, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
            int read = 0;
            while (read < length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(read, (int)length - read), read);
                if (n == 0) break;
                read += n;
            }
            return new ReadOnlyMemory<byte>(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Files: cannot read {path}: {e.Message}");
            return null;
        }
    }

    public static bool WriteAllText(string path, string? text) => Write(path, utf8.GetBytes(text ?? ""));

    public static bool WriteAllBytes(string path, byte[] bytes) => Write(path, bytes);

    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes);

    public static bool Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Files: cannot delete {path}: {e.Message}");
            return false;
        }
    }

    private static bool Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? tmp = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            tmp = path + ".tmp";
            // Written in one call, so the stream needs no buffer of its own.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Files: cannot write {path}: {e.Message}");
            if (tmp is not null) { try { File.Delete(tmp); } catch (Exception) { /* best effort */ } }
            return false;
        }
    }
}
