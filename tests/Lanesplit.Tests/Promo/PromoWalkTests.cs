/*
 * Runs the promotion walk against the local server with item lists made for each case, then checks
 * which items landed in UTM_Handler's static lists, which media were requested and which files lie
 * in the cache folder. PromoFixture takes a function that gets the media base address and returns
 * the items, because the address is known only once the server is up. Start and WaitWalk come
 * before the checks, and a second WaitWalk is needed when showing a video sets off another
 * download. A list that took in no item stays null, which several tests rely on.
 */
using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using Lanesplit.Tools.PromoServer;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Tests.Promo;

public sealed class PromoWalkTests
{
    /// <summary>
    /// Builds a video item with an empty spaces list. The title and id matter to the tests beyond
    /// display, since together they form the cached file's name: title Fresh with id 5 becomes
    /// Fresh_ID(5)_.MP4.
    /// </summary>
    private static PromoItem Video(int id, string title, string type, string media, string file = "interstitial.mp4")
        => new(id, 1, title, media + file, "com.lanesplit.racer", type, [], 0);

    [Fact]
    public void The_walk_fetches_with_the_token_and_takes_in_every_wanted_item_in_reply_order()
    {
        using var f = new PromoFixture();
        f.Start().WaitWalk();

        Assert.Equal(1, f.Server.AdsRequests);
        Assert.Equal(App.Identifier, f.Server.LastForm["package"]);
        // The form values are compared as text, because that is how they travel in the post.
        Assert.Equal(("0", "1", "1"), (f.Server.LastForm["header"], f.Server.LastForm["utm_format"], f.Server.LastForm["is_video"]));
        // One request per item, in the reply's order, never two at a time.
        Assert.Equal(new[]
        {
            "icon-racer.png", "icon-drifter.png", "banner-racer.png", "native-drifter.png", "interstitial-racer.png",
            "interstitial.mp4", "rewarded.mp4", "icon.mp4", "banner.mp4",
        }, f.Server.MediaRequests);
        // The lists keep the order of the reply, so the icon requested first is also first here.
        Assert.Equal(new[] { "Racer", "Drifter" }, UTM_Handler.iconList!.Select(i => i.title));
        Assert.Equal(128, UTM_Handler.iconList![0].sprite!.Texture.Width);
        Assert.Equal(UTM_Type.smartBanner, Assert.Single(UTM_Handler.smartBannerList!).typeOf);
        Assert.Single(UTM_Handler.nativeList!);
        Assert.True(f.Handler.IsInterstitialLoaded(UTM_Handler.InterstitialType.StaticOnly));
        var rewarded = Assert.Single(UTM_Handler.rewardedVideoList!);
        // The cached name comes from the title and the item's id, not from the address, whose file
        // was rewarded.mp4.
        Assert.Equal(Path.Combine(f.CacheFolder, "Drifter_ID(22)_.MP4"), rewarded.videoPath);
        Assert.True(PromoMedia.IsVideo(File.ReadAllBytes(rewarded.videoPath)));
        Assert.Single(UTM_Handler.iconVideoList!);
        Assert.Single(UTM_Handler.bannerVideoList!);
        Assert.True(f.Handler.IsVideoLoaded(UTM_Handler.VideoPlayFor.Interstitial));
        Assert.Empty(f.Lines(LogLevel.Warning).Concat(f.Lines(LogLevel.Error)));
    }

    /// <summary>
    /// The three items show three outcomes. The native one is dropped because its only space does
    /// not want it, the banner is kept for its two screens, and the interstitial is kept although
    /// its space matches no screen the test asks about.
    /// </summary>
    [Fact]
    public void Wanted_items_follow_the_spaces_list_and_placeholders_compare_screens_ignoring_case()
    {
        using var f = new PromoFixture(items: media =>
        [
            new(1, 1, "OnlyStore", media + "icon-racer.png", "com.a", "native", ["Store"], 3),   // native is not wanted on Store
            new(2, 1, "Lower", media + "banner-racer.png", "com.a", "smartbanner", ["mainmenu", "Garage"], 3),
            new(3, 1, "Full", media + "interstitial-racer.png", "com.a", "interstitial", ["Nowhere"], 3),
        ]);
        f.Start().WaitWalk();

        Assert.Null(UTM_Handler.nativeList);
        Assert.Equal("Lower", Assert.Single(UTM_Handler.smartBannerList!).title);
        Assert.Equal("Full", Assert.Single(UTM_Handler.interstitialList!).title);
        // The item lists this screen as mainmenu, so the match must ignore case.
        Assert.True(f.Handler.IsImageAvailableForThisType(UTM_Generic_Type.banner, Screen_Name.MainMenu));
        Assert.False(f.Handler.IsImageAvailableForThisType(UTM_Generic_Type.native, Screen_Name.PausePanel));
        Assert.NotNull(f.Handler.ComponenetRequired(UTM_Generic_Type.banner, Screen_Name.Garage, f.Handler.GameObject));
        // No icon was in the reply, so there is nothing to place and the answer is null.
        Assert.Null(f.Handler.ComponenetRequired(UTM_Generic_Type.icon, Screen_Name.MainMenu, f.Handler.GameObject));
    }

    [SkippableFact]
    public void Videos_past_the_launch_caps_wait_and_a_retired_video_is_replaced_by_the_first_waiting_one()
    {
        // The test depends on ffmpeg, and SkippableFact allows it to be skipped instead of failed
        // on a machine without it.
        ExternalProgram.Require("ffmpeg");
        using var f = new PromoFixture(items: media =>
        [
            Video(1, "R1", "rewardedvideo", media, "rewarded.mp4"), Video(2, "R2", "rewardedvideo", media, "rewarded.mp4"),
            Video(3, "R3", "rewardedvideo", media, "rewarded.mp4"), Video(4, "R4", "rewardedvideo", media, "rewarded.mp4"),
            Video(5, "I1", "interstitialvideo", media), Video(6, "I2", "interstitialvideo", media),
            Video(7, "I3", "interstitialvideo", media), Video(8, "I4", "interstitialvideo", media),
        ]);
        f.Start().WaitWalk();

        // Two rewarded and three interstitial videos are taken at launch. Of four each, that
        // leaves R3, R4 and I4 waiting, and makes 2 + 3 = 5 downloads.
        Assert.Equal(new[] { "R1", "R2" }, UTM_Handler.rewardedVideoList!.Select(v => v.title));
        Assert.Equal(new[] { "R3", "R4" }, UTM_Handler.rewardedVideoListForOnDemandDownload!.Select(v => v.title));
        Assert.Equal(new[] { "I1", "I2", "I3" }, UTM_Handler.interstitialVideoList!.Select(v => v.title));
        Assert.Equal("I4", Assert.Single(UTM_Handler.interstitialVideoListForOnDemandDownload!).title);
        Assert.Equal(5, f.Server.MediaRequests.Count);
        // A waiting video already knows its path, but no file exists there until its turn comes.
        Assert.False(File.Exists(UTM_Handler.rewardedVideoListForOnDemandDownload![0].videoPath));

        // Starting from null tells a callback that never came from one that answered false, as
        // Assert.True fails on both.
        bool? answer = null;
        f.Handler.ShowRewardedVideo(1f, ok => answer = ok);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(UTM_Handler.IsUTMShowingFullScreenAd);
        f.T.Step(20);
        // The test itself reports the video as ready and then sends the clicks, so the outcome
        // does not depend on real playback.
        f.Handler.VideoPrepared();
        // Kept before the clicks, because R1 leaves the list afterwards and index 0 then belongs
        // to R2.
        var r1 = UTM_Handler.rewardedVideoList![0];
        f.Handler.VideoClicked(r1, UTM_Video_Type.rewardedvideo, null);
        Assert.True(UTM_Handler.IsUTMShowingFullScreenAd);                // the first click only marks it
        f.Handler.VideoClicked(r1, UTM_Video_Type.rewardedvideo, null);
        Assert.True(answer);                                              // closed as a shown promotion
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(UTM_Handler.IsUTMShowingFullScreenAd);
        // The second click starts the download of a waiting video, so the lists may be read only
        // after this wait. R1 goes, R2 moves up and R3 is added at the end, while R4 goes on
        // waiting.
        f.WaitWalk();
        Assert.Equal(new[] { "R2", "R3" }, UTM_Handler.rewardedVideoList!.Select(v => v.title));
        Assert.Equal("R4", Assert.Single(UTM_Handler.rewardedVideoListForOnDemandDownload!).title);
        Assert.True(File.Exists(UTM_Handler.rewardedVideoList![1].videoPath));
        Assert.True(File.Exists(r1.videoPath));                           // a retired video's file stays
    }

    /// <summary>
    /// With no other video to take its place, the one clicked twice is not retired. The promotion
    /// still closes, and the list keeps the very same object.
    /// </summary>
    [Fact]
    public void A_single_clicked_twice_interstitial_video_closes_the_promotion_and_stays()
    {
        using var f = new PromoFixture(items: media => [Video(5, "I1", "interstitialvideo", media)]);
        f.Start().WaitWalk();
        var only = UTM_Handler.interstitialVideoList![0];
        f.Handler.ShowInterstitial(1f, null, UTM_Handler.InterstitialType.VideoThenStatic);
        f.Handler.VideoPrepared();
        f.Handler.VideoClicked(only, UTM_Video_Type.interstitialvideo, null);
        f.Handler.VideoClicked(only, UTM_Video_Type.interstitialvideo, null);
        Assert.False(UTM_Handler.IsUTMShowingFullScreenAd);
        Assert.Same(only, Assert.Single(UTM_Handler.interstitialVideoList!));
    }

    [Fact]
    public void After_the_walk_the_cache_keeps_this_launchs_videos_and_drops_stale_and_half_written_ones()
    {
        using var f = new PromoFixture(items: media => [Video(5, "Fresh", "interstitialvideo", media)]);
        // The folder and its three files must exist before Start, so that the walk finds them as
        // leftovers of an earlier launch.
        Directory.CreateDirectory(f.CacheFolder);
        string stale = Path.Combine(f.CacheFolder, "Old Game_ID(3)_.MP4");
        string half = Path.Combine(f.CacheFolder, "Other_ID(9)_.MP4.part");
        string foreign = Path.Combine(f.CacheFolder, "notes.txt");
        foreach (var p in new[] { stale, half, foreign }) File.WriteAllText(p, "x");
        f.Start().WaitWalk();

        // The finished video that the reply no longer names and the .part file are counted. The
        // text file is not a video of the cache and is left alone.
        Assert.Equal(2, f.CleanedFiles);
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(half));
        Assert.True(File.Exists(foreign));
        Assert.True(File.Exists(Path.Combine(f.CacheFolder, "Fresh_ID(5)_.MP4")));
    }

    /// <summary>
    /// Nine of the ten items are awkward in one way each and the last is ordinary, so its arrival
    /// proves that no refusal stopped the walk. The first two are videos with difficult titles,
    /// which are accepted under a tamed name. The others fail on address, content, size or a
    /// missing file.
    /// </summary>
    [Fact]
    public void Hostile_names_addresses_files_and_sizes_are_refused_and_the_walk_goes_on()
    {
        string longTitle = new('A', 500);
        using var f = new PromoFixture(PromoMode.Normal, media =>
        [
            new(1, 1, "../../escape", media + "interstitial.mp4", "com.a", "interstitialvideo", [], 0),
            new(2, 1, longTitle, media + "interstitial.mp4", "com.a", "interstitialvideo", [], 0),
            new(3, 1, "PlainHttp", "http://promo.example.com/a.png", "com.a", "interstitial", [], 3),
            new(4, 1, "FileScheme", "file:///etc/passwd", "com.a", "interstitial", [], 3),
            new(5, 1, "VideoAsPicture", media + "icon.mp4", "com.a", "interstitial", [], 3),
            new(6, 1, "PictureAsVideo", media + "icon-racer.png", "com.a", "rewardedvideo", [], 0),
            new(7, 1, "BigPicture", media + "oversized.png", "com.a", "interstitial", [], 3),
            new(8, 1, "BigVideo", media + "oversized.mp4", "com.a", "rewardedvideo", [], 0),
            new(9, 1, "Missing", media + "missing.png", "com.a", "interstitial", [], 3),
            new(10, 1, "Last", media + "interstitial-racer.png", "com.a", "interstitial", [], 3),
        ], oversizedBytes: 8L * 1024 * 1024);
        // Made beforehand because Directory.GetFiles, used on it below, throws when the folder
        // does not exist.
        Directory.CreateDirectory(Path.Combine(f.T.DataPath, "escape"));
        f.Start().WaitWalk();

        // Of ../../escape only the last part is kept, and the title of 500 letters is cut to
        // MaxTitleChars. Both sides are sorted, since a folder listing promises no order.
        Assert.Equal(new[] { "escape_ID(1)_.MP4", new string('A', PromoMedia.MaxTitleChars) + "_ID(2)_.MP4" }.Order(),
            Directory.GetFiles(f.CacheFolder).Select(Path.GetFileName).Order());
        Assert.All(UTM_Handler.interstitialVideoList!, v => Assert.Equal(f.CacheFolder, Path.GetDirectoryName(v.videoPath)));
        Assert.Empty(Directory.GetFiles(Path.Combine(f.T.DataPath, "escape")));
        // Both rewarded items were refused, one for its content and one for its size, so the list
        // was never made.
        Assert.Null(UTM_Handler.rewardedVideoList);
        Assert.Equal("Last", Assert.Single(UTM_Handler.interstitialList!).title);
        Assert.DoesNotContain("promo.example.com", string.Join(",", f.Server.MediaRequests));
        var warnings = string.Join("\n", f.Lines(LogLevel.Warning));
        // The fragments name the item and the reason, which ties each refusal to its own check: a
        // picture refused for its size must not pass as one refused for its format.
        foreach (var fragment in new[] { "'PlainHttp' refused", "'FileScheme' refused", "'VideoAsPicture' refused: the file is not a PNG",
                     "'PictureAsVideo' refused: the file is not an MP4", "'Missing' refused: HTTP 404", "'BigPicture' refused: larger than", "'BigVideo' refused: the answer is larger" })
            Assert.True(warnings.Contains(fragment, StringComparison.Ordinal), fragment + " not in:\n" + warnings);
        Assert.Empty(f.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_video_that_cannot_be_written_is_dropped_and_ends_the_walk()
    {
        using var f = new PromoFixture(items: media =>
            [Video(5, "Blocked", "interstitialvideo", media), new(9, 1, "After", media + "interstitial-racer.png", "com.a", "interstitial", [], 3)]);
        // A folder where the video file should go makes the write fail.
        Directory.CreateDirectory(Path.Combine(f.CacheFolder, "Blocked_ID(5)_.MP4"));
        f.Start().WaitWalk();

        // A failed write is treated unlike a refused item: it stops the walk, so the sound picture
        // that follows is never taken in.
        Assert.Null(UTM_Handler.interstitialVideoList);
        Assert.Null(UTM_Handler.interstitialList);
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.Contains("'Blocked' could not be written", StringComparison.Ordinal));
        // The download goes to a .part file first, and that must be cleared away when it cannot
        // become the final file.
        Assert.False(File.Exists(Path.Combine(f.CacheFolder, "Blocked_ID(5)_.MP4.part")));
    }
}
