/*
 * Feeds hostile input to four places where outside text enters the program: stored preferences,
 * the command line, remote-configuration answers and the timer file. Each class draws inputs
 * through Fuzz.Check and throws when a rule is broken, which fails the property for that input.
 * The preference store, the current remote-configuration SDK and the log sinks are static, so test
 * objects are installed before the inputs run and replaced or removed in Dispose.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Platform.RemoteConfig;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Fuzz;

/// <summary>The typed preference codec over stored texts it did not write, and over its own values.</summary>
public sealed class CodecFuzz : IDisposable
{
    private readonly MemoryPrefsStore store = new();

    public CodecFuzz() => Prefs.Use(store);

    /// <summary>
    /// Leaves an empty store behind, so the last fuzzed text under "k" cannot reach a later test
    /// through the static Prefs.
    /// </summary>
    public void Dispose() => Prefs.Use(new MemoryPrefsStore());

    /// <summary>Texts near the codec's forms: Base64 of random bytes (with a real type code first), a header and "|", or anything.</summary>
    private static readonly Gen<string> Stored = Gen.Frequency(
        (3, Gen.Select(Gen.Byte[0, 9], Gen.Byte.Array[0, 40], (code, rest) => Convert.ToBase64String([code, .. rest]))),
        (2, Gen.Select(Gen.Byte.Array[0, 12], Gen.String, (h, tail) => Convert.ToBase64String([3, .. h]) + "|" + tail)),
        (1, Gen.Select(Gen.Int, Gen.Byte.Array[0, 6], (n, bits) => Convert.ToBase64String([2, .. BitConverter.GetBytes(n), .. bits]))),
        (2, Malformed.AnyText));

    [Fact]
    public void Any_stored_text_reads_as_a_value_or_as_empty_and_never_throws()
    {
        Fuzz.Check(Stored, text =>
        {
            // One text is read through every getter below, so each getter also meets texts whose
            // leading code belongs to another type.
            Prefs.SetString("k", text);
            _ = PreferencesExtended.GetIntArray("k");
            _ = PreferencesExtended.GetFloatArray("k");
            _ = PreferencesExtended.GetVector2Array("k");
            _ = PreferencesExtended.GetVector3Array("k");
            _ = PreferencesExtended.GetQuaternionArray("k");
            _ = PreferencesExtended.GetColorArray("k");
            _ = PreferencesExtended.GetVector3("k");
            _ = PreferencesExtended.GetQuaternion("k");
            _ = PreferencesExtended.GetColor("k");
            // One of the generators puts an arbitrary 32-bit number after its type code, followed
            // by six bytes at most. A length taken from such a text has to stay within the cap
            // however large the number is.
            if (PreferencesExtended.GetBoolArray("k").Length > PreferencesExtended.MaxBoolArrayLength) throw new Xunit.Sdk.XunitException("bool array past its cap");
            foreach (var s in PreferencesExtended.GetStringArray("k"))
                if (s is null || s.Length > 255) throw new Xunit.Sdk.XunitException("a text array element that the codec cannot have written");
            _ = JsonUtilityArrays.FromJson<int>(text);
            _ = JsonUtilityArrays.FromJson<string>(text);
        }, iterations: 2000);
    }

    [Fact]
    public void Every_value_it_writes_reads_back_exactly()
    {
        // The sizes stay within what the setters must accept, since each array setter below is
        // asserted to return true. Texts go up to 255 characters, the same limit that the
        // hostile-text test puts on elements read back.
        var gen = Gen.Select(Gen.Int.Array[0, 20], Gen.Float.Array[0, 20], Gen.Bool.Array[0, 40], Gen.String[Gen.Char, 0, 255].Array[0, 8], Gen.Long);
        Fuzz.Check(gen, t =>
        {
            var (ints, floats, bools, texts, big) = t;
            Assert.True(PreferencesExtended.SetIntArray("i", ints));
            Assert.True(PreferencesExtended.SetFloatArray("f", floats));
            Assert.True(PreferencesExtended.SetBoolArray("b", bools));
            Assert.True(PreferencesExtended.SetStringArray("s", texts));
            PreferencesExtended.SetLong("l", big);
            Assert.Equal(ints, PreferencesExtended.GetIntArray("i"));
            // Comparing bit patterns makes the check exact: 0.0 and -0.0 are equal as floats but
            // differ in the sign bit, and NaNs with different payloads stay distinct.
            Assert.Equal(floats.Select(BitConverter.SingleToInt32Bits), PreferencesExtended.GetFloatArray("f").Select(BitConverter.SingleToInt32Bits));
            Assert.Equal(bools, PreferencesExtended.GetBoolArray("b"));
            Assert.Equal(texts, PreferencesExtended.GetStringArray("s"));
            Assert.Equal(big, PreferencesExtended.GetLong("l"));
        }, iterations: 1000);
    }
}

/// <summary>The command line: any list of arguments parses or gives a message, and never throws.</summary>
public sealed class CommandLineFuzz
{
    private static readonly string[] Options =
        ["--headless", "--scene", "--frames", "--seed", "--screenshot", "--window", "--data", "--offline", "--report", "--autoplay",
         "--script", "--set", "--verbose", "--uncapped", "--dump-state", "--help", "-h", "--", "-", "--SET", "--frames=3"];

    /// <summary>
    /// Several entries sit just outside a plain reading: "١٢" passes char.IsDigit but not
    /// int.Parse, and 1e39 is finite as a double but past the largest float, about 3.4e38.
    /// </summary>
    private static readonly string[] Values =
        ["0", "-1", "2147483647", "2147483648", "1e3", "0x10", "١٢", "1280x720", "63x63", "16385x100", "x", "1280x", "",
         " ", "Currency=5", "Currency=abc", "Currency=", "=5", "TotalDistanceCovered=NaN", "TotalDistanceCovered=1e39",
         "BikeColor3=FF0000FF", "BikeColor3=zz", "BikeColor99=FF0000FF", "unlock_bike2.Purchased=true", "unlock_bike02.Purchased=1",
         "unlock_bike99999999999.Purchased=1", "GloveState-1=1", "Currency==5", "currency=5", " Currency = 7 ", "a\nb=1", "/tmp/x", "--"];

    private static readonly Gen<string> Argument = Gen.Frequency(
        (4, Gen.OneOf(Options)), (4, Gen.OneOf(Values)), (1, Malformed.AnyText));

    [Fact]
    public void Any_arguments_parse_or_give_a_message()
    {
        Fuzz.Check(Argument.Array[0, 8], args =>
        {
            // Nothing is caught around this call, so an exception from the parser fails the
            // property by itself.
            bool ok = RunOptions.TryParse(args, out var options, out string error);
            if (!ok && string.IsNullOrWhiteSpace(error)) throw new Xunit.Sdk.XunitException("refused without a message");
            if (ok && error.Length > 0) throw new Xunit.Sdk.XunitException("accepted with a message: " + error);
            // With write: false the key only has to judge the text again; a refusal here means the
            // parser accepted a pair that its key does not.
            if (ok)
                foreach (var set in options.Sets)
                    if (!set.Key.TrySetFromText(set.Value, out string why, write: false)) throw new Xunit.Sdk.XunitException("accepted a --set its key refuses: " + why);
        }, iterations: 2000, print: args => string.Join(" ", args.Select(a => "'" + a + "'")));
    }
}

/// <summary>Hostile remote-configuration answers: the fetch fails with a line or gives values, and typed reads never throw.</summary>
public sealed class RemoteConfigFuzz : IDisposable
{
    private readonly LogWatch log = new();
    private readonly string dir = Fuzz.Temp("remote");
    private readonly RemoteConfigStandIn sdk = new();
    private string SourceFile => Path.Combine(dir, "answer.json");

    public RemoteConfigFuzz()
    {
        // Fetch rewrites this one file for each input, so the same SDK object serves the whole run
        // with changing answers.
        sdk.Source = SourceFile;
        RemoteConfigSdk.Current = sdk;
    }

    public void Dispose()
    {
        RemoteConfigSdk.Current = null!;
        log.Dispose();
        Fuzz.TryDelete(dir);
    }

    /// <summary>Fetches <paramref name="answer"/>; null when the fetch failed.</summary>
    private Dictionary<string, string>? Fetch(string answer, bool freshLog = true)
    {
        // The file will hold U+FFFD wherever the text had a lone surrogate. Converting first makes
        // the dictionary returned below come from the same text that the SDK reads.
        answer = Malformed.AsRead(answer);
        File.WriteAllBytes(SourceFile, System.Text.Encoding.UTF8.GetBytes(answer));
        if (freshLog) log.Lines.Clear();
        var fetch = sdk.FetchAsync(TimeSpan.Zero);
        // Waiting on the handle only signals completion, whereas Task.Wait would throw on a
        // faulted task before the fault could be examined. The ten-second limit turns a hang into
        // a failure.
        if (!((IAsyncResult)fetch).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10))) throw new Xunit.Sdk.XunitException("the fetch never completed");
        if (fetch.IsFaulted)
        {
            // InvalidDataException does not derive from IOException, so both have to be named.
            if (fetch.Exception!.GetBaseException() is not (InvalidDataException or IOException))
                throw new Xunit.Sdk.XunitException("the fetch failed with an unexpected " + fetch.Exception.GetBaseException().GetType().Name, fetch.Exception);
            if (!log.Any(LogLevel.Warning, "RemoteConfig stand-in:")) throw new Xunit.Sdk.XunitException("the fetch failed without a word");
            return null;
        }
        Assert.True(sdk.ActivateAsync().Result);
        return RemoteConfigStandIn.ParseObject(answer);
    }

    [Fact]
    public void A_damaged_answer_fails_the_fetch_with_a_line_or_every_value_reads_as_served()
    {
        string valid = File.ReadAllText(Path.Combine(Fuzz.ShippedContent, RemoteConfigStandIn.DefaultFileName));
        Fuzz.Check(Malformed.Json(valid), m =>
        {
            var served = Fetch(m.Text);
            if (served is null) return;
            foreach (var (key, text) in served)
            {
                var v = sdk.GetValue(key);
                // The source is checked as well as the text, so a default that happens to hold the
                // same text does not pass for the served value.
                if (v.Source != ValueSource.RemoteValue || v.StringValue != text) throw new Xunit.Sdk.XunitException($"'{key}' reads '{v.StringValue}', served '{text}'");
                // Each view is tried separately, so one that does not fit does not hide the next.
                // Only FormatException is tolerated; an OverflowException, for one, would fail the
                // property.
                foreach (Func<object> view in new Func<object>[] { () => v.LongValue, () => v.DoubleValue, () => v.BooleanValue })
                {
                    try { view(); }
                    catch (FormatException) { /* the documented answer of a view that does not fit */ }
                }
            }
        }, iterations: 1000);
    }

    [Fact]
    public void A_served_value_that_does_not_fit_its_type_reads_as_empty_with_a_line()
    {
        using var host = new FuzzHost();
        RC rc = null!;
        host.Load(_ =>
        {
            rc = new GameObject("RemoteConfig").AddComponent<RC>();
            // Turned off while the scene is built, so that the explicit call below starts the
            // component once the scene is loaded.
            rc.isAutoInitilized = false;
        });
        rc.InitializeFirebaseRemoteConfig();
        Assert.True(host.Host.RunUntil(() => rc.IsReady, 600));

        Fuzz.Check(Malformed.HostileValue, value =>
        {
            // A misfit is logged once per key, type and value in a run, so the whole run's log is searched.
            // Not JSON (NaN) is served as a text instead.
            if (Fetch("{\"k\": " + value + "}", freshLog: false) is null)
                Assert.NotNull(Fetch("{\"k\": " + System.Text.Json.JsonSerializer.Serialize(value) + "}", freshLog: false));
            // Taken after the fetch has been activated, this is the reference that the component's
            // four typed reads are compared with.
            var served = sdk.GetValue("k");
            rc.GetRemoteConfig("k", RC.RemoteConfig_Type.Long, out long l);
            Expect(served, () => served.LongValue, l, 0L, "Long");
            rc.GetRemoteConfig("k", RC.RemoteConfig_Type.Double, out double d);
            Expect(served, () => served.DoubleValue, d, 0.0, "Double");
            rc.GetRemoteConfig("k", RC.RemoteConfig_Type.Boolean, out bool b);
            Expect(served, () => served.BooleanValue, b, false, "Boolean");
            rc.GetRemoteConfig("k", RC.RemoteConfig_Type.String, out string s);
            Assert.Equal(served.StringValue, s);
        }, iterations: 1000);
    }

    /// <summary>
    /// Uses the SDK's own view as the oracle. If the view gives a value, the component must have
    /// read the same one; if it throws FormatException, the component must have given the empty
    /// value and logged a warning. For a served "abc" that Long refuses, read must be 0 and the log
    /// must hold "'k' does not read as Long" with the reason.
    /// </summary>
    private void Expect<T>(ConfigValue served, Func<T> view, T read, T empty, string type)
    {
        T wanted;
        try { wanted = view(); }
        catch (FormatException e)
        {
            Assert.Equal(empty, read);
            // The exception's message goes through StoredText.ForLog so that it matches the logged
            // form. Type and reason are part of the search because the log holds lines from the
            // whole run.
            if (!log.Any(LogLevel.Warning, $"'k' does not read as {type} ({StoredText.ForLog(e.Message)})")) throw new Xunit.Sdk.XunitException($"'{served.StringValue}' read as {type} gave {read} without a word:\n{log.Dump()}");
            return;
        }
        // Assert.Equal counts NaN as equal to NaN, so a served NaN read as Double passes.
        Assert.Equal(wanted, read);
    }
}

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
        // The component has to exist before the inputs run, because they take the file's location
        // from timers.path.
        host.Load(_ => timers = new GameObject("Timers").AddComponent<Timer_SaveSystem>());
        string valid = "{\"fuelTimer\":\"12:30\",\"freeRewardTimer_Part\":\"2025-03-10 12:00\",\"freeRewardTimer_Gold\":\"\",\"crateRoomrewardsCollected\":4}";
        var gen = Gen.Frequency((4, Malformed.Json(valid).Select(m => m.Text)), (1, Malformed.AnyText));
        Fuzz.Check(gen, text =>
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(timers.path, bytes);
            log.Lines.Clear();
            // This instance is a marker: if _data is still the same object after the pull, the
            // file was not taken in. Comparing values could not show that, since a file may hold
            // the same values as a fresh record.
            var fresh = new TimerData();
            timers._data = fresh;
            timers.PullDataFromJson();
            var d = timers._data;
            // Holds for both outcomes, so a file with "fuelTimer": null must not bring that null
            // into the record.
            if (d.fuelTimer is null || d.freeRewardTimer_Part is null || d.freeRewardTimer_Gold is null) throw new Xunit.Sdk.XunitException("a text member read as null");
            if (ReferenceEquals(d, fresh) && !log.Any(LogLevel.Warning, "TimerData.json"))
                throw new Xunit.Sdk.XunitException("the file was not read, without a word:\n" + log.Dump());
            // Compared as bytes, so a rewrite that only changes spacing or encoding is caught as
            // well.
            if (!File.ReadAllBytes(timers.path).AsSpan().SequenceEqual(bytes)) throw new Xunit.Sdk.XunitException("the file was changed");
        }, iterations: 1000);
    }
}
