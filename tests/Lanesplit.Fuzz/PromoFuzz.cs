/*
 * Feeds damaged copies of a valid two-item reply to UTM_Class.ParseReply and accepts two outcomes:
 * null, or a list whose items hold no null text or screen name. Items that pass go on to the
 * PromoMedia helpers, whose results are dropped because only an exception would matter.
 */
using Lanesplit.Ads.Utm;

namespace Lanesplit.Fuzz;

/// <summary>Damaged promotion-server replies: read as a list whose items have no null member, or refused.</summary>
public sealed class PromoFuzz
{
    private const string Valid = """
        {"UTM_Data":[
          {"id":11,"priority":3,"title":"Racer","file":"https://cdn.example/icon.png","link":"com.lanesplit.racer","type":"icon","screen":["MainMenu","Garage"],"duration":4},
          {"id":21,"priority":1,"title":"Drifter","file":"https://cdn.example/r.mp4","link":"https://store.example/details?id=com.x","type":"rewardedvideo","screen":[],"duration":0}
        ],"priority":0}
        """;

    [Fact]
    public void A_damaged_reply_is_read_whole_or_refused_and_never_throws()
    {
        // The undamaged reply must give both items first; otherwise a parser that refused
        // everything would pass the run below.
        Assert.Equal(2, UTM_Class.ParseReply(Valid)!.UTM_Data!.Count);
        Fuzz.Check(Malformed.Json(Valid), m =>
        {
            var reply = UTM_Class.ParseReply(m.Text);
            if (reply is null) return;
            foreach (var item in reply.UTM_Data!)
            {
                if (item.title is null || item.file is null || item.link is null || item.type is null || item.screen is null || item.screen.Any(s => s is null))
                    throw new Xunit.Sdk.XunitException("an item kept a null member: " + m.Text);
                _ = PromoMedia.CacheFileName(item.title, item.id);
                _ = PromoMedia.IsAllowedAddress(item.file);
            }
        }, iterations: 2000);
    }
}
