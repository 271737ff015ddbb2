using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

/// <summary>
/// One decoding pass of a video file through the system's ffmpeg: the process writes raw RGBA
/// frames of a fixed size and rate to its output pipe, bottom row first (so they drop straight into
/// a <see cref="Texture2D"/>), and a reader thread queues them, a few at a time, for the main thread.
/// The error pipe gives the file's duration and the last error lines. Disposing kills the process.
/// </summary>
internal sealed partial class FfmpegFrameStream : IDisposable
{
    /// <summary>Frames decoded ahead of playback; the reader waits when the queue is full.</summary>
    private const int QueueDepth = 4;

    private readonly BlockingCollection<byte[]> frames = new(QueueDepth);
    private readonly ConcurrentBag<byte[]> spare = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly object errorGate = new();
    private readonly Queue<string> errorTail = new();
    private Process? process;
    private Thread? reader;
    private volatile bool finished;
    private volatile string? failure;
    private long durationTicks = -1;
    private volatile bool inputReported;

    public FfmpegFrameStream(string ffmpeg, string path, int width, int height, int frameRate, double startSeconds)
    {
        Ffmpeg = ffmpeg;
        Path = path;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        StartSeconds = Math.Max(0d, startSeconds);
        FrameBytes = width * height * 4;
    }

    public string Ffmpeg { get; }
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public int FrameRate { get; }
    public double StartSeconds { get; }
    public int FrameBytes { get; }

    /// <summary>The decoder ran out of frames (end of file, an error or disposal).</summary>
    public bool Finished => finished;

    /// <summary>Why no frame came: the process could not start, or it failed before its first frame.</summary>
    public string? Failure => failure;

    /// <summary>True when starting failed because the executable is missing.</summary>
    public bool ExecutableMissing { get; private set; }

    /// <summary>Frames read from the pipe so far.</summary>
    public int FramesRead { get; private set; }

    /// <summary>ffmpeg's report of the input (with its duration, or "N/A") has been read, or its error
    /// pipe has ended. ffmpeg writes the report before its first frame, but the two pipes are read on
    /// different threads, so a frame can be queued before the report is taken in.</summary>
    public bool InputReported => inputReported;

    /// <summary>The file's duration from ffmpeg's input report, or null while unknown.</summary>
    public double? Duration
    {
        get
        {
            long t = Interlocked.Read(ref durationTicks);
            return t < 0 ? null : TimeSpan.FromTicks(t).TotalSeconds;
        }
    }

    /// <summary>The command line arguments of a decoding pass (no shell; each argument on its own).</summary>
    public static List<string> Arguments(string path, int width, int height, int frameRate, double startSeconds)
    {
        string size = width.ToString(CultureInfo.InvariantCulture) + ":" + height.ToString(CultureInfo.InvariantCulture);
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "info" };
        if (startSeconds > 0d) { args.Add("-ss"); args.Add(startSeconds.ToString("0.###", CultureInfo.InvariantCulture)); }
        args.AddRange(new[]
        {
            "-i", path, "-an", "-sn", "-dn",
            // Letterboxed into the frame, flipped so the first row out is the bottom row.
            "-vf", "fps=" + frameRate.ToString(CultureInfo.InvariantCulture) + ",scale=" + size
                + ":force_original_aspect_ratio=decrease,pad=" + size + ":(ow-iw)/2:(oh-ih)/2,vflip",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        });
        return args;
    }

    /// <summary>Starts the process and the reader; false (with <see cref="Failure"/>) when it cannot start.</summary>
    public bool Start()
    {
        var psi = new ProcessStartInfo(Ffmpeg)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in Arguments(Path, Width, Height, FrameRate, StartSeconds)) psi.ArgumentList.Add(a);
        try
        {
            process = Process.Start(psi);
            if (process is null) throw new InvalidOperationException("the process did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException or UnauthorizedAccessException)
        {
            ExecutableMissing = e is Win32Exception or FileNotFoundException;
            failure = "cannot start '" + Ffmpeg + "': " + e.Message;
            finished = true;
            frames.CompleteAdding();
            return false;
        }
        process.ErrorDataReceived += (_, e) => OnErrorLine(e.Data);
        process.BeginErrorReadLine();
        reader = new Thread(ReadFrames) { IsBackground = true, Name = "ffmpeg frames" };
        reader.Start();
        return true;
    }

    private void ReadFrames()
    {
        var p = process!;
        try
        {
            var output = p.StandardOutput.BaseStream;
            while (!cancel.IsCancellationRequested)
            {
                var buffer = spare.TryTake(out var b) ? b : new byte[FrameBytes];
                if (!ReadExactly(output, buffer)) break;
                FramesRead++;
                frames.Add(buffer, cancel.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!cancel.IsCancellationRequested) failure ??= e.Message;
        }
        finally
        {
            try
            {
                if (!cancel.IsCancellationRequested && p.WaitForExit(2000) && p.ExitCode != 0 && FramesRead == 0)
                    failure ??= "ffmpeg exited with code " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ": " + ErrorTail();
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
            if (FramesRead == 0 && !cancel.IsCancellationRequested) failure ??= "no frame decoded: " + ErrorTail();
            finished = true;
            frames.CompleteAdding();
        }
    }

    private static bool ReadExactly(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    [GeneratedRegex(@"Duration:\s*(\d+):(\d\d):(\d\d(?:\.\d+)?)", RegexOptions.CultureInvariant)]
    private static partial Regex DurationPattern();

    private void OnErrorLine(string? line)
    {
        if (line is null)
        {
            inputReported = true;
            return;
        }
        if (Interlocked.Read(ref durationTicks) < 0 && DurationPattern().Match(line) is { Success: true } m)
        {
            double seconds = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 3600d
                + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * 60d
                + double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            Interlocked.Exchange(ref durationTicks, TimeSpan.FromSeconds(seconds).Ticks);
        }
        // The duration line (or, lacking one, the lines that follow the input report) ends the wait.
        if (!inputReported && (line.Contains("Duration:", StringComparison.Ordinal)
            || line.StartsWith("Stream mapping:", StringComparison.Ordinal) || line.StartsWith("Output #", StringComparison.Ordinal)))
            inputReported = true;
        lock (errorGate)
        {
            errorTail.Enqueue(line.Length > 200 ? line[..200] : line);
            while (errorTail.Count > 3) errorTail.Dequeue();
        }
    }

    private string ErrorTail()
    {
        lock (errorGate) return errorTail.Count == 0 ? "(no output)" : string.Join(" | ", errorTail);
    }

    /// <summary>The next decoded frame, if one is waiting. Hand it back with <see cref="Recycle"/>.</summary>
    public bool TryTake(out byte[] frame)
    {
        if (frames.TryTake(out var f)) { frame = f; return true; }
        frame = Array.Empty<byte>();
        return false;
    }

    /// <summary>Frames waiting in the queue.</summary>
    public int Queued => frames.Count;

    public void Recycle(byte[] frame)
    {
        if (frame.Length == FrameBytes) spare.Add(frame);
    }

    public void Dispose()
    {
        if (cancel.IsCancellationRequested) return;
        cancel.Cancel();
        try
        {
            if (process is { HasExited: false } p) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
        // The reader ends on the closed pipe or the cancelled add; it owns the collection's completion.
        reader?.Join(1000);
        process?.Dispose();
        cancel.Dispose();
    }
}
