using Lanesplit.Ads;
using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using Lanesplit.Tests.Promo;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Tests.Ads;

/// <summary>The home screen's promotion pieces fed by the promotion server in-process.</summary>
public sealed class PromoServerSlotsTests
{
    [SkippableFact]
    public void The_home_slots_rotate_the_served_icons_and_the_placeholders_become_playing_video_slots()
    {
        ExternalProgram.Require("ffmpeg");
        using var f = new PromoFixture();
        var opened = new List<string>();
        App.UrlOpener = url => { opened.Add(url); return true; };
        f.Start().WaitWalk();
        string abbreviation = f.Handler.GetProjectAbbreviation();
        // The home screen opens after the walk (a menu built during it may take a picture before the
        // videos arrive, which is right too).
        var home = f.T.Host.Call(() =>
        {
            var canvas = UiFactory.Canvas();
            PromoMenuSlots.BuildHome(canvas.Transform);
            return canvas.Transform;
        });
        f.T.Step();

        var icons = Enumerable.Range(1, 2).Select(i => home.FindDeep(PromoMenuSlots.IconSlotName + " " + i)!.GameObject.GetComponent<CrossPromitionAD>()!).ToArray();
        // Two icon slots offset by one show the two served icons, and swap them each item's 4 s.
        var first = (icons[0].Shown?.title, icons[1].Shown?.title);
        Assert.Equal(("Racer", "Drifter"), first);
        Time.TimeScale = 0f;
        f.T.Host.Advance(4.05f);
        Assert.Equal((first.Item2, first.Item1), (icons[0].Shown!.title, icons[1].Shown!.title));

        icons[0].GetComponent<Button>()!.Press();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.lanesplit." + first.Item2!.ToLowerInvariant()
            + "&referrer=utm_source%3D" + abbreviation + "_icon_MainMenu", Assert.Single(opened));

        // Videos are preferred: both placeholders turn into video slots and play their clips.
        Time.TimeScale = 1f;
        var videoSlots = new[] { PromoMenuSlots.IconPlaceholderName, PromoMenuSlots.BannerPlaceholderName }
            .Select(n => home.FindDeep(n)!.GameObject).ToArray();
        Assert.All(videoSlots, g => Assert.NotNull(g.GetComponent<CrossPromitionVideoAD>()?.Shown));
        Assert.All(videoSlots, g => Assert.Null(g.GetComponent<CrossPromitionGeneric>()));
        Assert.Equal(new[] { UTM_Video_Type.iconvideo, UTM_Video_Type.bannervideo }, videoSlots.Select(g => g.GetComponent<CrossPromitionVideoAD>()!.videoType));
        Assert.True(f.T.RunUntilAnswered(() => videoSlots.All(g => g.GetComponent<VideoPlayer>() is { IsPlaying: true, FramesShown: > 1 }), 10),
            "the video slots did not play");
        var banner = videoSlots[1].GetComponent<CrossPromitionVideoAD>()!;
        Assert.Same(banner.renderTexture, banner.rawImage!.Texture);
        Assert.Equal(CrossPromitionVideoAD.OnScreenSize, banner.renderTexture!.Width);
    }
}
