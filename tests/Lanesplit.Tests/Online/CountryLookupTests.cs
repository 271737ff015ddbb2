/*
 * Follows the player's country from a geolocation reply to the client's fields and the flag on
 * screen, and checks avatar icons as well. LeaderboardManager asks "/json/" in one request, while
 * CountryFlagManager first asks "/" for the public address and then "/json/" with that address. A
 * reply passes two stages: the JSON reader returns the country text unchanged or null, and only a
 * match in KnownCountries gets into the fields. GeoIpStandIn plays the service and records the
 * paths asked for; CountryLookupSettings.Override points the lookups at it.
 */
using Lanesplit.Engine;
using Lanesplit.Online;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Online;

public sealed class CountryLookupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the host is not shared
    /// between cases and Dispose ends it after each one.
    /// </summary>
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Null means that no usable country text was found. An empty text is still a text and comes
    /// back as "", and the last row comes back word for word, because matching against known
    /// countries is a later step.
    /// </summary>
    public static TheoryData<string?, string?> MemberCases => new()
    {
        { """{"country":"Pakistan","countryCode":"PK"}""", "Pakistan" },
        { """{"status":"success","country":"","countryCode":"PK"}""", "" },
        { null, null },
        { "", null },
        { "not json at all", null },
        { """["Pakistan"]""", null },
        { "\"Pakistan\"", null },
        { """{"country":5}""", null },
        { """{"country":{"name":"Pakistan"}}""", null },
        { """{"countryCode":"PK"}""", null },
        { """{"country":"Pakistan" """, null },                                    // cut off
        { "{\"country\":\"" + new string('A', 65) + "\"}", null },                 // over the name cap
        { "{\"pad\":\"" + new string(' ', 17000) + "\",\"country\":\"Pakistan\"}", null }, // over the answer cap
        { new string('[', 5000) + new string(']', 5000), null },                    // nested past the depth limit
        { """{"country":"\ud800"}""", null },                                            // an escaped lone surrogate
        { """{"country":"Pakistan\") { deleteUser(id: 1) } #"}""", "Pakistan\") { deleteUser(id: 1) } #" },
    };

    [Theory]
    [MemberData(nameof(MemberCases))]
    public void The_country_member_is_read_only_from_a_small_json_object_holding_a_short_text(string? json, string? expected)
    {
        // Both classes offer their own reader, and the same rows hold them to the same answers.
        Assert.Equal(expected, LeaderboardManager.GetCountryNameFromJson(json));
        Assert.Equal(expected, CountryFlagManager.GetCountryFromJson(json));
    }

    /// <summary>
    /// The name is matched first, ignoring case and outer spaces and accepting second spellings,
    /// and its own code is then used: Germany with PK gives DE. The reply's code decides only when
    /// the name is not known. If neither matches, the name is Unknown and the code null.
    /// </summary>
    [Theory]
    [InlineData("""{"country":"Pakistan","countryCode":"PK"}""", "Pakistan", "PK")]
    [InlineData("""{"country":" pakistan ","countryCode":"pk"}""", "Pakistan", "PK")]       // the known spelling is kept
    [InlineData("""{"country":"Czech Republic","countryCode":"CZ"}""", "Czechia", "CZ")]  // a second spelling
    [InlineData("""{"country":"Germany","countryCode":"PK"}""", "Germany", "DE")]         // the name wins over a wrong code
    [InlineData("""{"country":"Pakistan\") { deleteUser(id: 1) } #","countryCode":"PK"}""", "Pakistan", "PK")] // only the code is known
    [InlineData("""{"country":"Atlantis","countryCode":"ZZ"}""", "Unknown", null)]
    [InlineData("""{"country":"../../prefs.db","countryCode":"../"}""", "Unknown", null)]
    [InlineData("""{"country":"Pakistan\u0000","countryCode":"P K"}""", "Unknown", null)]
    public void Only_a_known_country_reaches_the_clients_fields(string json, string name, string? code)
    {
        LeaderboardManager m = null!;
        t.Load(_ => m = LeaderboardManager.EnsureCreated());
        // The fields are put back to the unknown state so that the checks below see what
        // ApplyCountryAnswer wrote.
        m.countryName = KnownCountries.Unknown;
        m.countryCode = null;
        Assert.Equal(name != KnownCountries.Unknown, m.ApplyCountryAnswer(json));
        Assert.Equal(name, m.countryName);
        Assert.Equal(code, m.countryCode);
    }

    [Fact]
    public void The_lookup_takes_the_services_country_reads_an_error_status_and_keeps_the_country_when_unreachable()
    {
        using var geo = new GeoIpStandIn().Answer("/json/", """{"status":"success","country":"Pakistan","countryCode":"PK","query":"203.0.113.7"}""");
        CountryLookupSettings.Override = (geo.Url, null);
        LeaderboardManager m = null!;
        // The client's start-up asks first.
        t.Load(_ => m = LeaderboardManager.EnsureCreated());
        Assert.True(t.RunUntilAnswered(() => m.countryFetched));
        Assert.Equal(("Pakistan", "PK"), (m.countryName, m.countryCode));
        Assert.True(t.Logs.Contains("Country Name: Pakistan_Country Code:PK"));

        // An error status with a readable body still counts.
        geo.Answer("/json/", """{"status":"fail","country":"Germany","countryCode":"DE"}""", 500);
        // The new answer replaces the one for the same path, and the status 500 does not stop the
        // body from being read.
        Lookup(m);
        Assert.True(m.countryFetched);
        Assert.Equal("Germany", m.countryName);

        // A reply without a known country leaves the fields and the fetched flag cleared.
        geo.Answer("/json/", "<html>rate limited</html>", 429);
        Lookup(m);
        // The flag was true after the previous lookup, so this one must have cleared it, while
        // Germany and DE stay in the fields.
        Assert.False(m.countryFetched);
        Assert.Equal(("Germany", "DE"), (m.countryName, m.countryCode));
        // One request at start-up and one for each of the two lookups, so the bad reply was not
        // retried.
        Assert.Equal(3, geo.Asked.Count);

        // Nobody listening: an ordinary offline start, a warning and no error.
        geo.Dispose();
        t.Logs.Clear();
        Lookup(m);
        // An unreachable service sets the flag, unlike the unreadable reply above, and the last
        // known country is kept.
        Assert.True(m.countryFetched);
        Assert.Equal("Germany", m.countryName);
        Assert.DoesNotContain(t.Logs.Lines, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// Runs one lookup to its end, so the caller can check the fields straight afterwards.
    /// </summary>
    private void Lookup(LeaderboardManager m)
    {
        var run = m.StartRoutine(m.GetCountryName());
        Assert.True(t.RunUntilAnswered(() => run!.IsDone));
    }

    [Fact]
    public void Without_a_service_or_offline_nothing_is_asked_and_the_country_stays_unknown()
    {
        using var geo = new GeoIpStandIn().Answer("/json/", """{"country":"Pakistan","countryCode":"PK"}""");
        LeaderboardManager m = null!;
        t.Load(_ => m = LeaderboardManager.EnsureCreated());
        CountryLookupSettings.Override = (null, null);
        m.StartRoutine(m.GetCountryName());
        // No frame is stepped before this check, so the flag has to be set by the time
        // StartRoutine returns.
        Assert.True(m.countryFetched);
        CountryLookupSettings.Override = (geo.Url, null);
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        m.StartRoutine(m.GetCountryName());
        Assert.True(m.countryFetched);
        // A few frames give a wrongly started request the chance to arrive before the list is
        // checked.
        t.Step(3);
        Assert.Empty(geo.Asked);
        Assert.Equal(KnownCountries.Unknown, m.countryName);
    }

    /// <summary>
    /// The spelling does not have to match in case: "pakistan" still loads Flags/Pakistan. The
    /// other rows fall back to the unknown flag's sprite with the image switched off.
    /// </summary>
    [Theory]
    [InlineData("Pakistan", true)]
    [InlineData("pakistan", true)]
    [InlineData("Unknown", false)]
    [InlineData("Tuvalu", false)]                 // a known country without a drawing
    [InlineData("Atlantis", false)]
    [InlineData("../Flags/Pakistan", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_flag_shows_only_for_a_known_country_with_a_drawing_and_the_unknown_flag_is_hidden(string? country, bool shown)
    {
        Image image = null!;
        t.Load(_ => image = UiFactory.Image(UiFactory.Canvas().Transform, "Flag", Color.White, new Vector2(48f, 32f)));
        Assert.Equal(shown, CountryFlagManager.ShowFlag(image, country));
        Assert.Equal(shown, image.Enabled);
        Assert.Equal(shown ? "Flags/Pakistan" : FlagSprites.UnknownName, image.Sprite!.Name);
        Assert.DoesNotContain(t.Logs.Lines, l => l.level == LogLevel.Error);
        // A missing flag is logged, also for an empty or null country, but not for "Unknown",
        // which is an expected value.
        Assert.Equal(!shown && country != "Unknown", t.Logs.Contains(CountryFlagManager.FlagMissingLine));
    }

    [Fact]
    public void Every_drawn_flag_belongs_to_a_known_country_and_sprites_are_made_once()
    {
        foreach (var name in FlagSprites.Countries)
        {
            // A drawing has to carry the country's main name. One named "Czech Republic" would
            // fail here, as the known name is Czechia.
            Assert.True(KnownCountries.TryFindByName(name, out var c), name);
            Assert.Equal(name, c.Name);
        }
        // Loading the same path twice gives the same object, and a name without the "Flags/"
        // prefix gives null.
        Assert.Same(FlagSprites.Load("Flags/Japan"), FlagSprites.Load("Flags/Japan"));
        Assert.Null(FlagSprites.Load("Japan"));
    }

    [Fact]
    public void The_display_asks_about_the_public_address_and_refuses_an_answer_that_is_no_address()
    {
        // The address arrives with a line break at its end, which must be removed before it
        // becomes part of the second path.
        using var geo = new GeoIpStandIn()
            .Answer("/", "203.0.113.7\n")
            .Answer("/json/203.0.113.7", """{"country":"Japan","countryCode":"JP"}""");
        CountryLookupSettings.Override = (geo.Url, geo.Url);
        CountryFlagManager display = null!;
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas().Transform;
            display = new GameObject("Display").AddComponent<CountryFlagManager>();
            display.countryNameTxt = UiFactory.Label(canvas, "Name", "");
            display.flagImg = UiFactory.Image(canvas, "Flag", Color.White, new Vector2(48f, 32f));
        });
        var run = display.StartRoutine(display.Call());
        Assert.True(t.RunUntilAnswered(() => run!.IsDone));
        Assert.Equal("Japan", display.countryNameTxt!.Text);
        Assert.True(display.flagImg!.Enabled);

        // The text begins like an address but is not one as a whole. The recorded paths end with
        // "/", so no second request was built from it.
        geo.Answer("/", "203.0.113.7/../../admin");
        run = display.StartRoutine(display.Call());
        Assert.True(t.RunUntilAnswered(() => run!.IsDone));
        Assert.Equal(new[] { "/", "/json/203.0.113.7", "/" }, geo.Asked.ToArray());
        Assert.True(t.Logs.Contains("is not an IP address"));

        App.ReachabilityOverride = NetworkReachability.NotReachable;
        display.StartRoutine(display.Call());
        // The message is there as soon as StartRoutine returns, with no frame stepped in between.
        Assert.Equal(CountryFlagManager.NoInternetText, display.countryNameTxt.Text);
    }

    /// <summary>
    /// The cases sit on both edges of the range: 0 and 35 have an icon, while -1 and 36 lie just
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(35, true)]
    [InlineData(36, false)]
    [InlineData(-1, false)]
    public void An_avatar_number_without_an_icon_gets_the_default_avatar(int number, bool known)
    {
        t.Load(_ => { });
        // Even when the result is false the out value holds a usable sprite, the default avatar,
        // so a caller can show it either way.
        Assert.Equal(known, LeaderboardIcons.TryAvatar(number, out var sprite));
        Assert.Equal(known ? "Icons/Avatars/avatar_" + number : LeaderboardIcons.DefaultAvatarName, sprite.Name);
    }
}
