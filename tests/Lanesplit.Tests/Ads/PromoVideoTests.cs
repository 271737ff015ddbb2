/*
 * Drives UTM_Handler's full-screen videos and one video slot, checking countdown, close button,
 * time scale, result and opened links. Clip makes a playable file, Video wraps a path as a list
 * item, and Handler loads a scene with the handler once the test has filled its static lists. The
 * decoder is a separate process, so playing tests first wait for IsVideoPreparedThisShow and only
 * then advance the clock and read the countdown. The failure tests point VideoPlayer.FfmpegPath at
 * a script that hangs or at a missing program.
 */
using System.Diagnostics;
using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using Lanesplit.Tests.Core;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Tests.Ads;

/// <summary>The video slots and the full-screen video promotion, playing clips made by the system's
/// ffmpeg (CI installs it), with stand-ins for a missing and a hanging decoder.</summary>
public sealed class PromoVideoTests : IDisposable
{
    private readonly GameTestHost game = new();
    private readonly List<string> opened = new();
    private readonly string dir;

    public PromoVideoTests()
    {
        dir = Path.Combine(game.DataPath, "clips");
        Directory.CreateDirectory(dir);
        App.UrlOpener = url => { opened.Add(url); return true; };
        Prefs.SetString(UTM_Handler.AbbreviationKey, "LSP");
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Makes a 160x90 test pattern at 25 frames a second with a 440 Hz tone, both of the given
    /// length. The length is written in the invariant culture, because a decimal comma would break
    /// ffmpeg's filter arguments.
    /// </summary>
    private string Clip(string name, double seconds)
    {
        string path = Path.Combine(dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x90:rate=25:duration=" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-f", "lavfi", "-i", "sine=frequency=440:duration=" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-c:v", "mpeg4", "-c:a", "aac", "-shortest", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read the error output to its end before waiting: if the pipe filled up, ffmpeg would
        // block on writing and the wait would not return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the clip: " + err);
        return path;
    }

    /// <summary>
    /// The full-screen tests pass no screens and leave the list empty; the slot test names MainMenu
    /// so that its slot can match.
    /// </summary>
    private static VideoData Video(string title, UTM_Video_Type kind, string path, params string[] screens) => new()
    {
        title = title,
        link = "com.brastin." + title.ToLowerInvariant(),
        videoPath = path,
        screen = screens.ToList(),
        typeOf = kind,
    };

    /// <summary>
    /// Call this after filling the lists the test needs. The step gives the new handler one frame
    /// before a show is asked of it.
    /// </summary>
    private UTM_Handler Handler()
    {
        game.Load(_ => UTM_Handler.EnsureCreated());
        game.Step();
        return UTM_Handler.Instance!;
    }

    private static CrossPromitionVideoAD FullScreenSlot(UTM_Handler h) => h.VideoObject.GetComponent<CrossPromitionVideoAD>()!;

    /// <summary>On a busy machine the decoder can take longer than the game's few seconds to start;
    /// these tests are about what happens once it has, so they give it time.</summary>
    private static void SlowDecoderLeeway() => UTM_Handler.VideoPrepareTimeoutSeconds = 60f;

    private static string CountdownText(UTM_Handler h) => FullScreenSlot(h).rewardWaitingTxt!.Text;

    [SkippableFact]
    public void A_full_screen_video_counts_down_frees_its_close_button_replays_its_tail_and_gives_the_time_back()
    {
        ExternalProgram.Require("ffmpeg");
        UTM_Handler.interstitialVideoList = [Video("Racer", UTM_Video_Type.interstitialvideo, Clip("racer.mp4", 2.0))];
        var h = Handler();
        SlowDecoderLeeway();
        bool? result = null;
        // The 1 is the time scale to give back on closing; until then the game is held at 0.
        h.ShowInterstitialVideo(1f, r => result = r);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(UTM_Handler.IsUTMShowingFullScreenAd);
        Assert.True(game.RunUntilAnswered(() => h.IsVideoPreparedThisShow, 60), "the video never prepared");

        var slot = FullScreenSlot(h);
        // Read at the moment of preparation, before the clock is advanced, so the first text has
        // the full 5 s.
        var texts = new List<string> { CountdownText(h) };
        Assert.False(slot.crossButton!.Interactable);
        Assert.True(slot.crossButton.GameObject.ActiveSelf);
        // The clip lasts 2 s and the countdown 5 s, so the texts must keep counting down past the
        // clip's own end.
        for (int i = 0; i < 4; i++)
        {
            game.Host.Advance(1f);
            texts.Add(CountdownText(h));
        }
        Assert.Equal(new[] { "Skip after 5s", "Skip after 4s", "Skip after 3s", "Skip after 2s", "Skip after 1s" }, texts);
        // After 4 s one second is left: the button is visible but locked. The next 1.05 s brings
        // the total to 5.05 s, which unlocks it and hides the countdown's background.
        Assert.False(slot.crossButton.Interactable);
        game.Host.Advance(1.05f);
        Assert.True(slot.crossButton.Interactable);
        Assert.False(slot.rewardTxtBG!.ActiveSelf);

        // Past its end the video plays its last 1.5 s again until it is closed.
        var player = slot.videoPlayer!;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        // One end could be that of the first run; a second one proves a replay.
        Assert.True(game.RunUntilAnswered(() => ends >= 2 && player.IsPlaying, 20), "the tail was not replayed");
        // For a 2 s clip the replay starts at 0.5 s, and the check allows 0.1 s of slack, so a
        // position below 0.4 s would mean it restarted from the beginning.
        Assert.True(player.Time >= player.Length - 1.6);
        Assert.Equal(0f, Time.TimeScale);

        // The first click keeps the promotion open and opens the store with the referrer.
        slot.button!.Press();
        Assert.True(h.VideoObject.ActiveSelf);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.brastin.racer&referrer=utm_source%3DLSP_interstitialvideo_MainMenu" }, opened);

        // Closing gives back the time scale passed to the show, reports true and hides the video
        // object.
        slot.crossButton.Press();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(result);
        Assert.False(h.VideoObject.ActiveSelf);
        Assert.False(UTM_Handler.IsUTMShowingFullScreenAd);
    }

    [SkippableFact]
    public void A_rewarded_countdown_stands_still_while_the_app_is_away()
    {
        ExternalProgram.Require("ffmpeg");
        UTM_Handler.rewardedVideoList = [Video("Drift", UTM_Video_Type.rewardedvideo, Clip("drift.mp4", 1.0))];
        var h = Handler();
        SlowDecoderLeeway();
        h.ShowRewardedVideo(1f, null);
        Assert.True(game.RunUntilAnswered(() => h.IsVideoPreparedThisShow, 60), "the video never prepared");
        Assert.Equal("Reward after 10s", CountdownText(h));
        // After 4.05 s there are 5.95 s left, shown rounded up as 6.
        game.Host.Advance(4.05f);
        Assert.Equal("Reward after 6s", CountdownText(h));
        game.Host.Engine.Pause(true);
        game.Host.Advance(5f);
        Assert.Equal("Reward after 6s", CountdownText(h));
        game.Host.Engine.Pause(false);
        // Coming back takes one count at once, from 6 to 5, and begins a new whole second: 0.95 s
        // later the text still says 5, and at 1.05 s it says 4. The 5 s away cost nothing more.
        Assert.Equal("Reward after 5s", CountdownText(h));
        game.Host.Advance(0.95f);
        Assert.Equal("Reward after 5s", CountdownText(h));
        game.Host.Advance(0.1f);
        Assert.Equal("Reward after 4s", CountdownText(h));
    }

    [Fact]
    public void A_full_screen_video_that_never_prepares_closes_and_gives_the_time_scale_back()
    {
        // A decoder that starts and never writes a frame (a shell script: not on Windows).
        if (OperatingSystem.IsWindows()) return;
        string hang = Path.Combine(dir, "hanging-ffmpeg");
        // With exec the sleep takes over the shell's process, so stopping the started process
        // stops the sleep as well.
        File.WriteAllText(hang, "#!/bin/sh\nexec sleep 60\n");
        // Without the execute right the script could not be started, and the test would meet a
        // failed start instead of a hang.
        File.SetUnixFileMode(hang, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        VideoPlayer.FfmpegPath = hang;
        string file = Path.Combine(dir, "never.mp4");
        File.WriteAllBytes(file, new byte[16]);
        UTM_Handler.rewardedVideoList = [Video("Never", UTM_Video_Type.rewardedvideo, file)];
        var h = Handler();
        bool? result = null;
        h.ShowRewardedVideo(0.5f, r => result = r);
        // Half a second before the timeout the show must still be open with the game held; the
        // further second below goes half a second past it.
        game.Host.Advance(UTM_Handler.VideoPrepareTimeoutSeconds - 0.5f);
        Assert.True(UTM_Handler.IsUTMShowingFullScreenAd);
        Assert.Equal(0f, Time.TimeScale);
        game.Host.Advance(1f);
        Assert.False(UTM_Handler.IsUTMShowingFullScreenAd);
        // The scale passed in was 0.5, so this tells giving back the caller's value from simply
        // setting 1.
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(result);
        Assert.False(h.VideoObject.ActiveSelf);
    }

    [Fact]
    public void Without_ffmpeg_a_video_slot_keeps_its_default_picture_and_a_full_screen_video_closes_at_once()
    {
        VideoPlayer.FfmpegPath = Path.Combine(dir, "no-ffmpeg-here");
        string file = Path.Combine(dir, "clip.mp4");
        // The file exists, so the missing decoder is what fails here and not a missing clip.
        File.WriteAllBytes(file, new byte[16]);
        UTM_Handler.iconVideoList = [Video("Racer", UTM_Video_Type.iconvideo, file, "MainMenu")];
        UTM_Handler.interstitialVideoList = [Video("Racer", UTM_Video_Type.interstitialvideo, file)];
        const string Default = "https://play.google.com/store/apps/details?id=com.brastin.default";
        var defaultPicture = new Texture2D(4, 4) { Name = "default" };
        GameObject? slotGo = null;
        game.Load(_ =>
        {
            UTM_Handler.EnsureCreated();
            var canvas = UiFactory.Canvas();
            var image = UiFactory.Image(canvas.Transform, "Slot", Color.White, new Vector2(100f, 100f), Sprite.Create(defaultPicture));
            image.GameObject.AddComponent<Button>();
            image.GameObject.SetActive(false);
            var placeholder = image.GameObject.AddComponent<CrossPromitionGeneric>();
            placeholder.defaultURL = Default;
            slotGo = image.GameObject;
            image.GameObject.SetActive(true);
        });
        // The placeholder has already become a video slot during the load, because a video for its
        // screen was listed before it was enabled.
        var slot = slotGo!.GetComponent<CrossPromitionVideoAD>();
        Assert.NotNull(slot);
        // The video slot draws through a raw image, which must be enabled again with the
        // placeholder's original texture once the decoder fails to start.
        Assert.True(game.RunUntilAnswered(() => slot.rawImage is { Enabled: true }), "the default picture did not come back");
        Assert.Same(defaultPicture, slot.rawImage!.Texture);
        // No video is playing, so the click opens the default link, though tagged with the video
        // kind.
        slotGo.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { Default + "&referrer=utm_source%3DLSP_iconvideo_MainMenu" }, opened);

        var h = UTM_Handler.Instance!;
        bool? result = null;
        h.ShowInterstitialVideo(1f, r => result = r);
        Assert.True(game.RunUntilAnswered(() => result is not null, 2), "the full-screen video did not close");
        Assert.False(result);
        Assert.Equal(1f, Time.TimeScale);
        // Both the slot and the full-screen show ran into the missing decoder, yet the message
        // must be logged just once.
        Assert.Single(game.Logs.Lines, l => l.text.Contains("ffmpeg is not available", StringComparison.Ordinal));
    }
}
