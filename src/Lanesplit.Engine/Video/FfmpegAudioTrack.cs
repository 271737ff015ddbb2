/*
 * Runs ffmpeg once per call, gathers its standard output in memory until the pipe closes, then
 * reinterprets the bytes as floats. The call blocks its thread throughout, so cancellation works
 * by killing the process, which ends the copy. No state is kept between calls.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lanesplit.Engine;

/// <summary>
/// Decodes a video file's first audio track through ffmpeg into interleaved stereo float samples,
/// whole and at once (promotion clips are short; the length is capped). A file without sound, or
/// any failure, gives null: the video then plays silent.
/// </summary>
internal static class FfmpegAudioTrack
{
    public const int Frequency = 44100;
    public const int Channels = 2;

    public static float[]? Decode(string ffmpeg, string path, double maxSeconds, CancellationToken cancel)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
                 {
                     "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error", "-i", path,
                     "-t", maxSeconds.ToString("0.###", CultureInfo.InvariantCulture), "-vn", "-sn", "-dn",
                     "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", Frequency.ToString(CultureInfo.InvariantCulture),
                     "-f", "f32le", "pipe:1",
                 })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Registering on an already cancelled token kills at once; the process may have exited
            // by then, hence the swallowed exceptions.
            using var kill = cancel.Register(() => { try { p.Kill(true); } catch (Exception e) when (e is InvalidOperationException or Win32Exception) { } });
            // The redirected error pipe must be drained, or ffmpeg could stall on a full pipe and
            // the copy below never end.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            p.WaitForExit(2000);
            if (cancel.IsCancellationRequested || ms.Length < Channels * sizeof(float)) return null;
            // Keeps whole 8-byte stereo frames: 8003 bytes give 1000 frames, so 2000 floats. The
            // slice also drops the unused capacity GetBuffer exposes.
            var bytes = ms.GetBuffer().AsSpan(0, (int)(ms.Length / (Channels * sizeof(float)) * Channels * sizeof(float)));
            return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or FileNotFoundException)
        {
            return null;
        }
    }
}
