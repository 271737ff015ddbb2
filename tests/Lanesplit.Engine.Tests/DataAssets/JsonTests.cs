/*
 * Checks writing and reading of records, the handling of malformed text, and the node model. A log
 * sink is attached for each test, because failures come back as null and their cause goes to the
 * log.
 */
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.DataAssets;

public sealed class JsonTests : IDisposable
{
    private readonly CaptureLogSink log = new();
    public JsonTests() => Log.AddSink(log);
    public void Dispose() => Log.RemoveSink(log);

    public sealed class Save
    {
        public string playerName = "";
        public int coins;
        public float bestTime;
        public Weather weather;
        public DateTime when;
        public List<int> unlocked = new();
    }

    [Fact]
    public void Records_round_trip_in_declaration_order_with_invariant_numbers_and_iso_dates()
    {
        var save = new Save { playerName = "Zoë", coins = 12, bestTime = 61.25f, weather = Weather.Rain, when = new DateTime(2024, 3, 5, 14, 30, 0, DateTimeKind.Utc), unlocked = { 1, 4 } };
        var text = Json.FromRecord(save, indented: false);
        // The exact text fixes the format: fields in declaration order, the enum as its number, ë
        // unescaped and the UTC time ending in Z.
        Assert.Equal("""{"playerName":"Zoë","coins":12,"bestTime":61.25,"weather":1,"when":"2024-03-05T14:30:00Z","unlocked":[1,4]}""", text);
        Assert.Contains("\n", Json.FromRecord(save, indented: true), StringComparison.Ordinal);

        var back = Json.ToRecord<Save>(text)!;
        // The list is compared separately below, since a tuple compares its parts with Equals,
        // which for List means the same object and not the same contents.
        Assert.Equal((save.playerName, save.coins, save.bestTime, save.weather, save.when), (back.playerName, back.coins, back.bestTime, back.weather, back.when));
        Assert.Equal(save.unlocked, back.unlocked);
    }

    [Fact]
    public void Malformed_text_gives_null_with_a_log_line()
    {
        Assert.Null(Json.ToRecord<Save>("{ \"coins\": 1.5.2 }"));
        Assert.Null(Json.Parse("[1, 2"));
        Assert.Null(Json.Parse(""));
        // One error for each failure: a broken number, an unclosed array and empty text.
        Assert.Equal(3, log.Lines.Count(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void The_object_model_reads_members_and_string_arrays()
    {
        var node = Json.Parse("""{ "data": { "rank": 3, "name": "a" }, /* c */ "list": ["x", "y",] }""");
        Assert.Equal(3, node!["data"]!["rank"]!.GetValue<int>());
        Assert.Equal("""{"rank":3,"name":"a"}""", Json.Stringify(node["data"]));
        // Elements that are not strings, here 4 and null, are dropped without failing the rest,
        // whereas a root that is not an array gives null.
        Assert.Equal(new[] { "endless", "racing" }, Json.ParseStringArray("""["endless", 4, null, "racing"]"""));
        Assert.Null(Json.ParseStringArray("""{"a":1}"""));
        Assert.IsType<JsonObject>(node);
    }
}
