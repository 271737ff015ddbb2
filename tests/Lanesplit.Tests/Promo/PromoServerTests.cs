/*
 * Starts a PromoServerHost in the test process and asks it over real HTTP for what the game would
 * ask: the public address, the country lookup, the promotion list and the media. The steps share
 * one server and one client and depend on their order, because the token header stays on the
 * client once set and the mode switch changes the later answers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Lanesplit.Ads.Utm;
using Lanesplit.Tools.PromoServer;

namespace Lanesplit.Tests.Promo;

/// <summary>The local server's own answers, as the leaderboard's country lookup and the promotion
/// client read them.</summary>
public sealed class PromoServerTests
{
    [Fact]
    public async Task Geo_ip_public_ip_token_check_and_mode_switch()
    {
        // Port 0 lets the system choose a free port, so the address has to be read back from
        // server.Url.
        await using var server = PromoServerHost.Start(0, new PromoServerOptions { Token = PromoFixture.Token, Country = "Norway", CountryCode = "NO", PublicIp = "203.0.113.7" });
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };

        Assert.Equal("203.0.113.7", await http.GetStringAsync("/"));
        using (var own = JsonDocument.Parse(await http.GetStringAsync("/json/")))
            Assert.Equal(("Norway", "NO", "203.0.113.7"), (own.RootElement.GetProperty("country").GetString(), own.RootElement.GetProperty("countryCode").GetString(), own.RootElement.GetProperty("query").GetString()));
        using (var other = JsonDocument.Parse(await http.GetStringAsync("/json/198.51.100.2")))
            Assert.Equal("198.51.100.2", other.RootElement.GetProperty("query").GetString());
        // A malformed address still gets a JSON answer, with the failure in its status field, so
        // it can be parsed like the others.
        using (var bad = JsonDocument.Parse(await http.GetStringAsync("/json/not-an-address")))
            Assert.Equal("fail", bad.RootElement.GetProperty("status").GetString());

        using var form = new FormUrlEncodedContent([new("package", "com.lanesplit.game")]);
        // This post has to come before the header is set below, since the default header then goes
        // out with the later requests of this client.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsync(PromoServerHost.AdsPath, form)).StatusCode);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", PromoFixture.Token);
        // The reply goes through the game's own parser, so a change of format on either side shows
        // here.
        var reply = UTM_Class.ParseReply(await (await http.PostAsync(PromoServerHost.AdsPath, form)).Content.ReadAsStringAsync());
        Assert.Equal(9, reply!.UTM_Data!.Count);
        Assert.All(reply.UTM_Data, item => Assert.StartsWith(server.Url + "/media/", item.file, StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/mode/ratelimit", null)).StatusCode);
        Assert.Equal(PromoMode.RateLimit, server.Mode);
        // The same form and token that were just accepted now get the 429, so only the mode can be
        // the cause.
        var limited = await http.PostAsync(PromoServerHost.AdsPath, form);
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);
        Assert.Contains(UTM_Class.RateLimitMarker, await limited.Content.ReadAsStringAsync());
        // The server is still in its rate limit mode here: the limit holds for the promotion list,
        // while media are still served.
        Assert.True(PromoMedia.IsVideo(await http.GetByteArrayAsync("/media/rewarded.mp4")));
        Assert.True(PromoMedia.IsPicture(await http.GetByteArrayAsync("/media/icon-racer.png")));
    }
}
