/*
 * Fuzzes the typed preference codec in both directions. One property feeds it stored texts it may
 * never have written and requires the getters to return without throwing. The other writes random
 * values and requires them back unchanged. Both go through the static Prefs facade, which the
 * constructor points at an in-memory store and Dispose points at a fresh one, so no real
 * preferences are touched and no values leak into the next test.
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
        // By weight, six in eight texts resemble the codec's own forms, so that inputs get past
        // the Base64 step and reach the decoding behind it. One form puts a random 32-bit number
        // ahead of at most 6 bytes, so the number can be huge or negative with hardly any data
        // after it.
        Fuzz.Check(Stored, text =>
        {
            Prefs.SetString("k", text);
            // The same text is read as every type in turn, mostly as the wrong one. The results
            // are dropped because only an exception would count as a failure.
            _ = PreferencesExtended.GetIntArray("k");
            _ = PreferencesExtended.GetFloatArray("k");
            _ = PreferencesExtended.GetVector2Array("k");
            _ = PreferencesExtended.GetVector3Array("k");
            _ = PreferencesExtended.GetQuaternionArray("k");
            _ = PreferencesExtended.GetColorArray("k");
            _ = PreferencesExtended.GetVector3("k");
            _ = PreferencesExtended.GetQuaternion("k");
            _ = PreferencesExtended.GetColor("k");
            // Not throwing is not enough for these two: a bool array has to respect the codec's
            // cap, and text elements must be non-null and at most 255 characters long.
            if (PreferencesExtended.GetBoolArray("k").Length > PreferencesExtended.MaxBoolArrayLength) throw new Xunit.Sdk.XunitException("bool array past its cap");
            foreach (var s in PreferencesExtended.GetStringArray("k"))
                if (s is null || s.Length > 255) throw new Xunit.Sdk.XunitException("a text array element that the codec cannot have written");
            // The JSON array reader takes the raw text directly, without going through the store.
            _ = JsonUtilityArrays.FromJson<int>(text);
            _ = JsonUtilityArrays.FromJson<string>(text);
        }, iterations: 2000);
    }

    [Fact]
    public void Every_value_it_writes_reads_back_exactly()
    {
        // Empty arrays and empty strings are included, and strings stop at 255 characters, the
        // same limit the other test enforces on reading.
        var gen = Gen.Select(Gen.Int.Array[0, 20], Gen.Float.Array[0, 20], Gen.Bool.Array[0, 40], Gen.String[Gen.Char, 0, 255].Array[0, 8], Gen.Long);
        Fuzz.Check(gen, t =>
        {
            var (ints, floats, bools, texts, big) = t;
            // All five values are written under separate keys before the first is read, so a write
            // that disturbed another key would show up.
            Assert.True(PreferencesExtended.SetIntArray("i", ints));
            Assert.True(PreferencesExtended.SetFloatArray("f", floats));
            Assert.True(PreferencesExtended.SetBoolArray("b", bools));
            Assert.True(PreferencesExtended.SetStringArray("s", texts));
            PreferencesExtended.SetLong("l", big);
            Assert.Equal(ints, PreferencesExtended.GetIntArray("i"));
            // Floats are compared by their bits, because ordinary equality treats -0 and 0 as
            // equal and would not notice a changed NaN payload.
            Assert.Equal(floats.Select(BitConverter.SingleToInt32Bits), PreferencesExtended.GetFloatArray("f").Select(BitConverter.SingleToInt32Bits));
            Assert.Equal(bools, PreferencesExtended.GetBoolArray("b"));
            Assert.Equal(texts, PreferencesExtended.GetStringArray("s"));
            Assert.Equal(big, PreferencesExtended.GetLong("l"));
        }, iterations: 1000);
    }
}
