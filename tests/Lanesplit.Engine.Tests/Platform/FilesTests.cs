/*
 * Takes text and records through Files and Json to disk and back, inside a temporary folder that
 * Dispose removes. Failures are expected as null plus a logged error naming the file, so each
 * failing case uses its own name that the captured log can be searched for.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Platform;

public sealed class FilesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-files-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();

    public FilesTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Text_round_trips_through_a_new_folder_and_failures_are_logged_not_thrown()
    {
        // The leading slash must not make the second part absolute; Path.Combine would drop dir
        // here.
        var path = Files.Combine(dir, "/sub/TimerData.json");
        Assert.Equal(dir + "/sub/TimerData.json", path);
        Assert.True(Files.WriteAllText(path, "{\"t\":1}"));
        Assert.True(Files.WriteAllText(path, "{\"t\":2}"));
        Assert.Equal("{\"t\":2}", Files.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));

        Assert.Null(Files.ReadAllText(Files.Combine(dir, "missing.json")));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("missing.json", StringComparison.Ordinal));
    }

    private sealed class Slot
    {
        public int currency;
        public string name = "";
    }

    [Fact]
    public void A_record_round_trips_as_utf8_bytes_through_the_reused_buffers()
    {
        var path = Files.Combine(dir, "Slot.json");
        // The "ü" takes two bytes in UTF-8, so mixing up character and byte counts would spoil the
        // round trip.
        var record = new Slot { currency = 250, name = "Viper ü" };
        var bytes = Json.FromRecordUtf8(record, indented: true);
        Assert.Equal(Json.FromRecord(record, indented: true), System.Text.Encoding.UTF8.GetString(bytes));
        Assert.True(Files.WriteAllBytes(path, bytes));

        // The bytes lie in a shared buffer, so they are parsed at once, before another read can
        // reuse it.
        var back = Json.ToRecord<Slot>(Files.ReadAllBytesShared(path)!.Value.Span, path);
        Assert.Equal((250, "Viper ü"), (back!.currency, back.name));

        // A bigger file grows the shared buffer; a byte-order mark is skipped.
        var big = new Slot { currency = 7, name = new string('x', 5000) };
        // UTF8Encoding(true) makes WriteAllText put the three-byte mark in front of the JSON.
        File.WriteAllText(path, Json.FromRecord(big), new System.Text.UTF8Encoding(true));
        back = Json.ToRecord<Slot>(Files.ReadAllBytesShared(path)!.Value.Span, path);
        Assert.Equal((7, 5000), (back!.currency, back.name.Length));

        // Blank text and malformed JSON both give null, as a missing file does, so a caller tells
        // them apart only by the log.
        Assert.Null(Json.ToRecord<Slot>(" \n"u8, "blank.json"));
        Assert.Null(Json.ToRecord<Slot>("{\"currency\": }"u8, "bad.json"));
        Assert.Null(Files.ReadAllBytesShared(Files.Combine(dir, "gone.json")));
        foreach (var name in new[] { "blank.json", "bad.json", "gone.json" })
            Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains(name, StringComparison.Ordinal));
    }
}
