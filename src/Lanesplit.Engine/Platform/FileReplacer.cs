using System.Runtime.InteropServices;
using System.Text;

namespace Lanesplit.Engine;

/// <summary>
/// A file rewritten whole and often (a save written on every change). Each write goes the way of
/// <see cref="Files.WriteAllBytes(string, ReadOnlySpan{byte})"/>: into "path.tmp", flushed to disk,
/// then renamed over the file in one step, so a crash leaves the last whole file. The paths are
/// prepared once; on Linux the write calls the C library directly and makes no garbage. A write the
/// direct way cannot make (a missing folder, a blocked temporary file) is made again by
/// <see cref="Files"/>, which creates the folder, or logs the failure and answers false.
/// </summary>
public sealed unsafe partial class FileReplacer
{
    public string Path { get; }

    private readonly byte[]? pathZ, tmpZ; // null-terminated UTF-8, on Linux only

    public FileReplacer(string path)
    {
        Path = path;
        if (!OperatingSystem.IsLinux()) return;
        pathZ = Terminated(path);
        tmpZ = Terminated(path + ".tmp");
    }

    private static byte[] Terminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>Replaces the file's content; false (logged) when it could not be written.</summary>
    public bool Write(ReadOnlySpan<byte> bytes)
        => (pathZ is not null && WriteDirect(bytes)) || Files.WriteAllBytes(Path, bytes);

    private bool WriteDirect(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* tmp = tmpZ)
        fixed (byte* path = pathZ)
        fixed (byte* data = bytes)
        {
            int fd = Native.creat(tmp, 0x1B6); // 0666, less the process's umask, as a FileStream makes it
            if (fd < 0) return false;
            bool whole = true;
            for (int done = 0; whole && done < bytes.Length;)
            {
                nint n = Native.write(fd, data + done, (nuint)(bytes.Length - done));
                if (n > 0) done += (int)n;
                else whole = n < 0 && Marshal.GetLastPInvokeError() == EINTR;
            }
            whole = whole && Native.fsync(fd) == 0;
            whole = Native.close(fd) == 0 && whole;
            if (whole && Native.rename(tmp, path) == 0) return true;
            Native.unlink(tmp);
            return false;
        }
    }

    private const int EINTR = 4;

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true)]
        internal static partial int creat(byte* path, int mode);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial nint write(int fd, byte* buffer, nuint count);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int close(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int rename(byte* from, byte* to);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int unlink(byte* path);
    }
}
