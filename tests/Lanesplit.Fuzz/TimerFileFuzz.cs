/*
 * Overwrites one timer file with damaged JSON or arbitrary text and has a single Timer_SaveSystem
 * read it through PullDataFromJson. The component is loaded once; each round replaces its record
 * and clears the log, so no result carries over.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Platform.RemoteConfig;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Fuzz;

/// <summary>The timer file "/TimerData.json" holding anything: the record is read, or the fresh one stays with a line, and the file is left as it is.</summary>
public sealed class TimerFileFuzz : IDisposable
{
    private readonly FuzzHost host = new();
    private readonly LogWatch log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_damaged_timer_file_is_read_or_left_alone_with_a_line()
    {
        Timer_SaveSystem timers = null!;
        host.Load(_ => timers = new GameObject("Timers").AddComponent<Timer_SaveSystem>());
        string valid = "{\"fuelTimer\":\"12:30\",\"freeRewardTimer_Part\":\"2025-03-10 12:00\",\"freeRewardTimer_Gold\":\"\",\"crateRoomrewardsCollected\":4}";
        // Four draws in five damage a valid record, which gets past the first characters of the
        // parser more often than arbitrary text would.
        var gen = Gen.Frequency((4, Malformed.Json(valid).Select(m => m.Text)), (1, Malformed.AnyText));
        Fuzz.Check(gen, text =>
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(timers.path, bytes);
            log.Lines.Clear();
            // Kept by reference, so the check below can tell a record left in place from one read
            // out of the file, even if their values are equal.
            var fresh = new TimerData();
            timers._data = fresh;
            timers.PullDataFromJson();
            var d = timers._data;
            if (d.fuelTimer is null || d.freeRewardTimer_Part is null || d.freeRewardTimer_Gold is null) throw new Xunit.Sdk.XunitException("a text member read as null");
            if (ReferenceEquals(d, fresh) && !log.Any(LogLevel.Warning, "TimerData.json"))
                throw new Xunit.Sdk.XunitException("the file was not read, without a word:\n" + log.Dump());
            // Compares bytes because UTF-8 encoding replaces lone surrogates, so the drawn text
            // may differ from what was written.
            if (!File.ReadAllBytes(timers.path).AsSpan().SequenceEqual(bytes)) throw new Xunit.Sdk.XunitException("the file was changed");
        }, iterations: 1000);
    }
}
