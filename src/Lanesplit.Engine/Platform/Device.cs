using System.Runtime.InteropServices;

namespace Lanesplit.Engine;

/// <summary>The machine: memory, processors, operating system, free storage.</summary>
public static class Device
{
    /// <summary>Where <see cref="ReadMemInfoKb"/> reads (tests point it at a sample file).</summary>
    internal static string MemInfoPath { get; set; } = "/proc/meminfo";

    /// <summary>Memory this process may use in MB (the GC's view, which honours container limits),
    /// else MemTotal of /proc/meminfo; 0 when neither is known.</summary>
    public static int TotalMemoryMB
    {
        get
        {
            long bytes = 0;
            try { bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes; } catch (Exception) { /* fall back */ }
            if (bytes > 0) return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
            return ReadMemInfoKb("MemTotal") is { } kb ? (int)Math.Min(int.MaxValue, kb / 1024) : 0;
        }
    }

    /// <summary>MemAvailable of /proc/meminfo in MB, or null when unknown (unknown is not "low").</summary>
    public static long? AvailableMemoryMB => ReadMemInfoKb("MemAvailable") is { } kb ? kb / 1024 : null;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Operating system text, for example "Linux 6.8.0-45-generic #45-Ubuntu SMP …".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string DeviceModel => $"{RuntimeInformation.OSArchitecture} desktop";

    /// <summary>
    /// The value of one /proc/meminfo line in kB: the key is matched ignoring case (with or without the
    /// trailing colon) and the first run of digits after it is the value. An unreadable file or a
    /// missing line gives null, never 0.
    /// </summary>
    public static long? ReadMemInfoKb(string key)
    {
        if (string.IsNullOrWhiteSpace(key)) return null;
        var wanted = key.Trim().TrimEnd(':');
        try
        {
            if (!File.Exists(MemInfoPath)) return null;
            foreach (var line in File.ReadLines(MemInfoPath))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) continue;
                if (!line.AsSpan(0, colon).Trim().Equals(wanted, StringComparison.OrdinalIgnoreCase)) continue;
                return FirstNumber(line.AsSpan(colon + 1));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private static long? FirstNumber(ReadOnlySpan<char> s)
    {
        int i = 0;
        while (i < s.Length && !char.IsAsciiDigit(s[i])) i++;
        if (i == s.Length) return null;
        long v = 0;
        for (; i < s.Length && char.IsAsciiDigit(s[i]); i++)
        {
            if (v > (long.MaxValue - 9) / 10) return null;
            v = v * 10 + (s[i] - '0');
        }
        return v;
    }

    /// <summary>Free space in MB on the drive of the data folder, or null when it cannot be read.</summary>
    public static long? FreeStorageMB
    {
        get
        {
            try
            {
                var root = Path.GetPathRoot(App.PersistentDataPath);
                if (string.IsNullOrEmpty(root)) return null;
                // The data folder's own mount can differ from the root's: pick the longest matching mount.
                DriveInfo? best = null;
                foreach (var d in DriveInfo.GetDrives())
                {
                    if (!d.IsReady) continue;
                    var name = d.RootDirectory.FullName;
                    if (App.PersistentDataPath.StartsWith(name, StringComparison.Ordinal) && (best is null || name.Length > best.RootDirectory.FullName.Length))
                        best = d;
                }
                best ??= new DriveInfo(root);
                return best.AvailableFreeSpace / (1024 * 1024);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return null;
            }
        }
    }
}
