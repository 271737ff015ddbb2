using Lanesplit.Ads.Utm;

namespace Lanesplit.Tests.Promo;

public sealed class PromoRulesTests
{
    [Theory]
    [InlineData("https://cdn.promo.example/a.png", true)]
    [InlineData("http://127.0.0.1:5081/media/a.png", true)]
    [InlineData("http://localhost:5081/a.mp4", true)]
    [InlineData("http://[::1]:5081/a.mp4", true)]
    [InlineData("http://cdn.promo.example/a.png", false)]
    [InlineData("http://127.0.0.1.promo.example/a.png", false)]
    [InlineData("https://user:secret@cdn.promo.example/a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://cdn.promo.example/a.mp4", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/media/a.png", false)]
    [InlineData("", false)]
    public void Media_addresses_must_be_https_or_plain_http_to_this_machine(string address, bool allowed)
        => Assert.Equal(allowed, PromoMedia.IsAllowedAddress(address));

    [Theory]
    [InlineData("Racer", 7, "Racer_ID(7)_.MP4")]
    [InlineData("../../etc/passwd", 1, "etcpasswd_ID(1)_.MP4")]
    [InlineData("..\\..\\Windows\\win.ini", 2, "Windowswin.ini_ID(2)_.MP4")]
    [InlineData("a/b:c*d?e\"f<g>h|i\0j", 3, "abcdefghij_ID(3)_.MP4")]
    [InlineData("...", -4, "_ID(-4)_.MP4")]
    public void Cache_names_keep_only_safe_characters(string title, int id, string expected)
        => Assert.Equal(expected, PromoMedia.CacheFileName(title, id));

    [Fact]
    public void Cache_names_are_length_capped_and_every_path_lies_directly_in_the_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "promo-rules", PromoMedia.CacheFolderName);
        Assert.Equal(PromoMedia.MaxTitleChars + "_ID(1)_.MP4".Length, PromoMedia.CacheFileName(new string('x', 5000), 1).Length);
        foreach (var title in new[] { "..", "../x", "/abs/path", "C:\\x", new string('.', 300), "" })
            Assert.Equal(folder, Path.GetDirectoryName(PromoMedia.CachePath(folder, title, 1)));
        Assert.False(PromoMedia.LiesDirectlyIn(folder, Path.Combine(folder, "..", "x.MP4")));
        Assert.False(PromoMedia.LiesDirectlyIn(folder, Path.Combine(folder, "sub", "x.MP4")));
    }

    [Fact]
    public void Signatures_tell_pictures_and_videos_from_anything_else()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0];
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0];
        byte[] mp4 = [0, 0, 0, 0x1C, .. "ftypisom"u8];
        byte[] html = "<!DOCTYPE html>"u8.ToArray();
        Assert.Equal(new[] { true, true, false, false }, new[] { png, jpeg, mp4, html }.Select(b => PromoMedia.IsPicture(b)));
        Assert.Equal(new[] { false, false, true, false }, new[] { png, jpeg, mp4, html }.Select(b => PromoMedia.IsVideo(b)));
        Assert.False(PromoMedia.IsVideo([]));
    }

    [Theory]
    [InlineData("{\"UTM_Data\":[{\"id\":1,\"title\":\"A\",\"type\":\"icon\",\"screen\":[\"MainMenu\"],\"duration\":3,\"extra\":1}],\"priority\":2}", 1)]
    [InlineData("{\"UTM_Data\":[]}", 0)]
    [InlineData("{\"utm_data\":[{\"id\":1}]}", -1)]
    [InlineData("{\"priority\":1}", -1)]
    [InlineData("[1,2]", -1)]
    [InlineData("<html><title>Server Error</title></html>", -1)]
    [InlineData("{\"UTM_Data\":[{\"id\":\"x\"}]}", -1)]
    [InlineData("", -1)]
    public void The_reply_is_read_by_exact_member_names(string body, int items)
    {
        var reply = UTM_Class.ParseReply(body);
        Assert.Equal(items, reply?.UTM_Data?.Count ?? -1);
    }

    [Theory]
    [InlineData(409_599, true)]
    [InlineData(409_600, true)]
    [InlineData(410_624, false)]
    public void Available_memory_at_or_below_400_MB_stops_the_walk(int kb, bool low)
    {
        using var f = new PromoFixture(settings: false);
        f.Start();
        f.SetMemory(kb);
        Assert.Equal(low, f.Handler.IsLowMemory());
    }

    [Fact]
    public void A_memory_file_without_the_line_keeps_the_last_value_and_a_missing_one_is_not_low()
    {
        using var f = new PromoFixture(settings: false);
        f.Start();
        Assert.False(f.Handler.IsLowMemory());
        File.WriteAllText(UTM_Handler.MemInfoPath, "MemTotal: 100 kB\n");
        Assert.False(f.Handler.IsLowMemory());
        UTM_Handler.memoryAvailable = 0;
        Assert.True(f.Handler.IsLowMemory());
        UTM_Handler.MemInfoPath = Path.Combine(f.T.DataPath, "missing");
        Assert.False(f.Handler.IsLowMemory());
    }
}
