/*
 * Runs the video player against real clips and against broken conditions on a headless host.
 * ffmpeg generates the clips into a temporary folder unique to the test, and the player is given a
 * path through Url. Preparation, playback and errors arrive while the host is pumped, so the tests
 * wait with Pump.Until on a player property or an event counter before asserting. A log sink
 * registered for the life of the test records the warnings that the failure tests inspect.
 */
using System.Diagnostics;
using Lanesplit.Engine;
using Lanesplit.Engine.Tests.Net;

namespace Lanesplit.Engine.Tests.Video;

/// <summary>Plays small MP4 files made for the test by the system's ffmpeg (CI installs it).</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CaptureLogSink logs = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-video-" + Guid.NewGuid().ToString("N"));

    public VideoPlayerTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(logs);
    }

    public void Dispose()
    {
        // The host goes first, while the sink is still listening and the folder still exists. A
        // file that is still held open makes the delete throw an IOException, which must not fail
        // the test.
        host.Dispose();
        Log.RemoveSink(logs);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A clip of <paramref name="seconds"/>: red over blue, with a tone when asked.</summary>
    internal static string MakeClip(string dir, double seconds, bool withSound)
    {
        string path = Path.Combine(dir, "clip.mp4");
        // Invariant formatting keeps a decimal comma out of the ffmpeg arguments, where a comma
        // would separate filters.
        string d = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", "color=c=red:s=64x24:r=25:d=" + d,
            "-f", "lavfi", "-i", "color=c=blue:s=64x24:r=25:d=" + d };
        // The tone is the third input, after the two colours, which is why it is mapped as "2:a"
        // below.
        if (withSound) args.AddRange(new[] { "-f", "lavfi", "-i", "sine=frequency=440:duration=" + d });
        // vstack puts its first input on top, so two 64x24 colours become a 64x48 frame with red
        // above blue.
        args.AddRange(new[] { "-filter_complex", "[0:v][1:v]vstack[v]", "-map", "[v]" });
        if (withSound) args.AddRange(new[] { "-map", "2:a", "-c:a", "aac" });
        args.AddRange(new[] { "-c:v", "mpeg4", "-pix_fmt", "yuv420p", path });
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading the error output to its end before waiting avoids a deadlock: ffmpeg would block
        // on a full pipe while this process waited for it to exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test clip: " + err);
        return path;
    }

    private static VideoPlayer NewPlayer(int width, int height)
    {
        var go = new GameObject("Video");
        var player = go.AddComponent<VideoPlayer>();
        player.TargetTexture = new Texture2D(width, height);
        return player;
    }

    [SkippableFact]
    public void A_clip_prepares_plays_its_frames_upright_with_sound_and_ends()
    {
        ExternalProgram.Require("ffmpeg");
        string clip = MakeClip(dir, 1.0, withSound: true);
        var player = NewPlayer(32, 32);
        int prepared = 0, ended = 0;
        player.PrepareCompleted += _ => prepared++;
        player.LoopPointReached += _ => ended++;
        player.Url = clip;

        // Play has not been called yet, so the pixel checks below also show that preparing already
        // puts a frame into the target texture.
        Assert.True(Pump.Until(host, () => player.IsPrepared), "the clip never prepared");
        Assert.Equal(1, prepared);
        Assert.InRange(player.Length, 0.9, 1.1);
        // Row 0 is the bottom row: blue below, red above; the square frame is letterboxed (black bars).
        var t = player.TargetTexture!;
        // The 64x48 frame is halved to 32x24 inside the 32x32 texture, leaving 4 black rows at the
        // bottom and top. Blue covers rows 4 to 15 and red rows 16 to 27, so rows 10, 21 and 1
        // sample blue, red and bar. The thresholds are loose because the encoding is lossy.
        var bottom = t.GetPixel32(16, 10);
        var top = t.GetPixel32(16, 21);
        Assert.True(bottom.B > 200 && bottom.R < 60, "bottom half should be blue, was " + bottom);
        Assert.True(top.R > 200 && top.B < 60, "top half should be red, was " + top);
        Assert.True(t.GetPixel32(16, 1).R < 30 && t.GetPixel32(16, 1).B < 30, "the letterbox bar should be black");
        Assert.NotNull(player.Audio?.Clip);
        Assert.InRange(player.Audio!.Clip!.Length, 0.9f, 1.1f);

        // Plays at time scale 0: the clock is unscaled.
        Time.TimeScale = 0f;
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.True(Pump.Until(host, () => !player.IsPlaying), "the clip never ended");
        Assert.Equal(1, ended);
        // One second at 25 frames per second is about 25 frames. The low bound leaves room for
        // frames skipped on a slow machine.
        Assert.InRange(player.FramesShown, 10, 26);
        Assert.InRange(player.Time, 0.9, 1.1);

        // Seeking near the end plays the tail again.
        player.Seek(player.Length - 0.4);
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.True(Pump.Until(host, () => !player.IsPlaying));
        Assert.Equal(2, ended);
        Assert.InRange(player.FramesShown, 1, 12);
    }

    [SkippableFact]
    public void A_muted_player_decodes_no_sound_and_a_looping_one_starts_over()
    {
        ExternalProgram.Require("ffmpeg");
        string clip = MakeClip(dir, 0.4, withSound: true);
        var player = NewPlayer(16, 16);
        player.Mute = true;
        player.IsLooping = true;
        int ended = 0;
        player.LoopPointReached += _ => ended++;
        // Play is never called in this test: PlayOnAwake, set before Url, has to start the clip
        // once it is ready.
        player.PlayOnAwake = true;
        player.Url = clip;
        Assert.True(Pump.Until(host, () => ended >= 2), "the looping clip did not come round twice");
        Assert.True(player.IsPlaying);
        // The clip does have a sound track, so the missing audio source comes from Mute.
        Assert.Null(player.Audio);
    }

    [Fact]
    public void Without_ffmpeg_the_player_reports_an_error_and_warns_once()
    {
        string clip = Path.Combine(dir, "any.mp4");
        // The file exists, so the reported error cannot come from a missing clip.
        File.WriteAllBytes(clip, new byte[64]);
        VideoPlayer.FfmpegPath = Path.Combine(dir, "no-such-ffmpeg");
        Assert.False(VideoPlayer.IsDecoderAvailable);
        var errors = new List<string>();
        // Two players in turn: each must report its own error, hence i + 1, while the log keeps a
        // single warning for both.
        for (int i = 0; i < 2; i++)
        {
            var player = NewPlayer(16, 16);
            player.ErrorReceived += (_, why) => errors.Add(why);
            player.Url = clip;
            Assert.True(Pump.Until(host, () => errors.Count == i + 1), "no error reported");
            Assert.False(player.IsPrepared);
        }
        Assert.Single(logs.Lines, l => l.level == LogLevel.Warning && l.text.Contains("ffmpeg is not available", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_file_ffmpeg_cannot_read_is_an_error_naming_the_file()
    {
        ExternalProgram.Require("ffmpeg");
        string bad = Path.Combine(dir, "broken.mp4");
        File.WriteAllText(bad, "this is not a video");
        var player = NewPlayer(16, 16);
        string? why = null;
        player.ErrorReceived += (_, w) => why = w;
        player.Url = bad;
        Assert.True(Pump.Until(host, () => why is not null), "no error reported");
        Assert.Contains(logs.Lines, l => l.level == LogLevel.Warning && l.text.Contains("broken.mp4", StringComparison.Ordinal));
        // The decoder is present here, so the failure must be blamed on the file and not on a
        // missing ffmpeg.
        Assert.DoesNotContain(logs.Lines, l => l.text.Contains("ffmpeg is not available", StringComparison.Ordinal));
    }
}
