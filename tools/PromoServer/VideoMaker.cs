using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Lanesplit.Tools.PromoServer;

/// <summary>
/// The promotion videos. With ffmpeg on the PATH they are real MP4 files (MPEG-4 video with an AAC
/// tone) rendered once per process into a temporary folder from ffmpeg's built-in test patterns;
/// without it each is a small generated file with a valid MP4 box layout (ftyp, free, mdat) that
/// passes a signature check but holds no playable frames. <see cref="Source"/> says which.
/// </summary>
public static class VideoMaker
{
    public sealed record Clip(string Name, int Width, int Height, double Seconds, string Pattern, int Tone);

    public static readonly Clip[] Clips =
    [
        new("interstitial.mp4", 640, 360, 4, "testsrc2", 440),
        new("rewarded.mp4", 640, 360, 6, "smptebars", 523),
        new("icon.mp4", 128, 128, 3, "rgbtestsrc", 660),
        new("banner.mp4", 320, 96, 3, "testsrc", 330),
    ];

    private static readonly Lazy<(Dictionary<string, byte[]> files, string source)> made = new(MakeAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>"ffmpeg" when the videos were rendered by ffmpeg, else "generated".</summary>
    public static string Source => made.Value.source;

    public static byte[]? Get(string name) => made.Value.files.TryGetValue(name, out var b) ? b : null;

    private static (Dictionary<string, byte[]>, string) MakeAll()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string folder = Path.Combine(Path.GetTempPath(), "promoserver-videos-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            var runs = Clips.Select(c => Task.Run(() => Render(c, Path.Combine(folder, c.Name)))).ToArray();
            Task.WaitAll(runs);
            for (int i = 0; i < Clips.Length; i++)
                if (runs[i].Result is { } bytes) files[Clips[i].Name] = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException) { files.Clear(); }
        finally
        {
            try { Directory.Delete(folder, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (files.Count == Clips.Length) return (files, "ffmpeg");
        files.Clear();
        foreach (var c in Clips) files[c.Name] = Placeholder(c.Name);
        return (files, "generated");
    }

    private static byte[]? Render(Clip c, string path)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "-nostdin", "-v", "error", "-y",
                     "-f", "lavfi", "-i", $"{c.Pattern}=size={c.Width}x{c.Height}:rate=15",
                     "-f", "lavfi", "-i", $"sine=frequency={c.Tone}:sample_rate=22050",
                     "-t", c.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-c:v", "mpeg4", "-q:v", "6", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "48k",
                     "-movflags", "+faststart", "-shortest", path,
                 })
            start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p is null) return null;
            var drainErr = p.StandardError.ReadToEndAsync();
            var drainOut = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30_000))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            Task.WaitAll(drainErr, drainOut);
            return p.ExitCode == 0 && File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no ffmpeg on this machine
        }
    }

    /// <summary>An MP4 box layout without frames: "ftyp" (isom), a "free" box naming the clip, an empty "mdat".</summary>
    public static byte[] Placeholder(string name)
    {
        using var s = new MemoryStream();
        s.Write(Head());
        Box(s, "free", Encoding.ASCII.GetBytes("placeholder video " + name));
        Box(s, "mdat", []);
        return s.ToArray();
    }

    /// <summary>The first bytes of an MP4 file: its "ftyp" box.</summary>
    public static byte[] Head()
    {
        using var s = new MemoryStream();
        Box(s, "ftyp", [.. "isom"u8, 0, 0, 2, 0, .. "isomiso2mp41"u8]);
        return s.ToArray();
    }

    private static void Box(Stream s, string type, byte[] payload)
    {
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(size, payload.Length + 8);
        s.Write(size);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(payload);
    }
}
