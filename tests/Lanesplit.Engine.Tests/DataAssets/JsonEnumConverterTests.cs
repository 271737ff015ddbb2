/*
 * Checks that an enum held in an object property through JsonEnumConverter behaves as the
 * serializer's own handling of that enum. Plain carries the enum directly and serves as the
 * reference, while Mapped goes through the converter. The same text is read into both, and the
 * values and logged errors are compared.
 */
using System.Text.Json.Serialization;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.DataAssets;

public sealed class JsonEnumConverterTests : IDisposable
{
    private readonly CaptureLogSink log = new();
    public JsonEnumConverterTests() => Log.AddSink(log);
    public void Dispose() => Log.RemoveSink(log);

    /// <summary>
    /// The gap before 4 leaves numbers such as 7 without a name, which the cases below use.
    /// </summary>
    public enum Look { Clear, Rain, SlowRain = 4 }

    public sealed class Plain
    {
        public Look look = Look.SlowRain;
    }

    public sealed class Mapped
    {
        [JsonIgnore] public Look look = Look.SlowRain;
        /// <summary>
        /// Takes over the JSON name of the ignored field, so both classes share one format. The
        /// setter unboxes to Look, so the converter must hand over a boxed Look and not a bare
        /// number.
        /// </summary>
        [JsonInclude, JsonPropertyName(nameof(look)), JsonConverter(typeof(LookJson))]
        internal object lookJson { get => look; set => look = (Look)value; }
    }

    /// <summary>
    /// An attribute can name just a converter type, so this class supplies the enum type through
    /// its parameterless constructor.
    /// </summary>
    internal sealed class LookJson() : JsonEnumConverter(typeof(Look));

    [Theory]
    [InlineData("\"Rain\"")]
    [InlineData("\"slowrain\"")]
    [InlineData("\"4\"")]
    [InlineData("1")]
    [InlineData("7")]
    [InlineData("\"Snow\"")]
    [InlineData("\"\"")]
    [InlineData("null")]
    [InlineData("1.5")]
    [InlineData("4294967296")]
    [InlineData("true")]
    [InlineData("[1]")]
    [InlineData("{}")]
    public void An_enum_member_held_as_an_object_reads_as_the_serializer_reads_the_enum(string value)
    {
        string text = "{ \"LOOK\": " + value + " }";
        var plain = Json.ToRecord<Plain>(text, "plain");
        // Taken before the log is cleared; otherwise an error from the first read could pass for
        // one from the second.
        string? plainError = LastLine();
        log.Clear();
        var mapped = Json.ToRecord<Mapped>(text, "mapped");
        string? mappedError = LastLine();

        Assert.Equal(plain?.look, mapped?.look);
        // The record name passed in is the one difference allowed between the two messages, so it
        // is swapped before comparing. Both are null when nothing was logged.
        Assert.Equal(plainError?.Replace("plain", "mapped", StringComparison.Ordinal), mappedError);
    }

    private string? LastLine()
    {
        var lines = log.Lines;
        return lines.Count > 0 ? lines[^1].text : null;
    }

    [Fact]
    public void It_is_written_as_a_number_and_a_missing_member_keeps_its_default()
    {
        Assert.Equal(Json.FromRecord(new Plain { look = Look.Rain }), Json.FromRecord(new Mapped { look = Look.Rain }));
        Assert.Equal(Look.SlowRain, Json.ToRecord<Mapped>("{}")!.look);
    }
}
