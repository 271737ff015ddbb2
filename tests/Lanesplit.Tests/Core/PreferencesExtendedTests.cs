using Lanesplit.Core;
using Lanesplit.Engine;
using P = Lanesplit.Core.PreferencesExtended;

namespace Lanesplit.Tests.Core;

public sealed class PreferencesExtendedTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_worked_vectors_are_stored_exactly()
    {
        Assert.True(P.SetIntArray("ints", new[] { 1, 2 }));
        Assert.Equal("AQEAAAACAAAA", Prefs.GetString("ints", ""));
        Assert.True(P.SetBoolArray("bools", new[] { true, false, true }));
        Assert.Equal("AgMAAAAF", Prefs.GetString("bools", ""));
        Assert.True(P.SetStringArray("texts", new[] { "ab", "c" }));
        Assert.Equal("AwIB|abc", Prefs.GetString("texts", ""));
        Assert.True(P.SetStringArray("none", Array.Empty<string>()));
        Assert.Equal("Aw==|", Prefs.GetString("none", ""));

        Assert.Equal(new[] { 1, 2 }, P.GetIntArray("ints"));
        Assert.Equal(new[] { true, false, true }, P.GetBoolArray("bools"));
        Assert.Equal(new[] { "ab", "c" }, P.GetStringArray("texts"));
        Assert.Empty(P.GetStringArray("none"));
    }

    [Fact]
    public void Every_kind_reads_back_what_was_written()
    {
        P.SetFloatArray("f", new[] { 1.5f, -2f });
        P.SetVector2Array("v2", new[] { new Vector2(1, 2) });
        P.SetVector3Array("v3", new[] { new Vector3(1, 2, 3), new Vector3(-4, 5, 6) });
        P.SetQuaternionArray("q", new[] { new Quaternion(0, 0.7071f, 0, 0.7071f) });
        P.SetColorArray("c", new[] { Color.Red, Color.Clear });
        P.SetStringArray("s", new[] { "pipe|inside", "", "ü" });
        P.SetLong("big", 0x1234_5678_9ABC_DEF0);
        P.SetLong("minus", -1);
        P.SetBool("yes", true);

        Assert.Equal(new[] { 1.5f, -2f }, P.GetFloatArray("f"));
        Assert.Equal(new[] { new Vector2(1, 2) }, P.GetVector2Array("v2"));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(-4, 5, 6) }, P.GetVector3Array("v3"));
        Assert.Equal(new Quaternion(0, 0.7071f, 0, 0.7071f), P.GetQuaternionArray("q")[0]);
        Assert.Equal(new[] { Color.Red, Color.Clear }, P.GetColorArray("c"));
        Assert.Equal(new[] { "pipe|inside", "", "ü" }, P.GetStringArray("s"));
        Assert.Equal(0x1234_5678_9ABC_DEF0, P.GetLong("big"));
        Assert.Equal(-1, P.GetLong("minus"));
        Assert.Equal(-1, Prefs.GetInt("minus_lowBits", 0));
        Assert.Equal(-1, Prefs.GetInt("minus_highBits", 0));
        Assert.True(P.GetBool("yes"));
        Assert.Equal(1, Prefs.GetInt("yes", 0));
    }

    [Fact]
    public void Single_values_are_float_arrays_with_their_fallbacks()
    {
        P.SetVector3("pos", new Vector3(1, 2, 3));
        Assert.Equal(new Vector2(1, 2), P.GetVector2("pos"));
        Assert.Equal(Vector3.Zero, P.GetVector3("missing"));
        Assert.Equal(Quaternion.Identity, P.GetQuaternion("pos"));         // three values are too few
        Assert.Equal(new Color(0, 0, 0, 0), P.GetColor("pos"));
        Assert.Equal(new Vector3(9, 9, 9), P.GetVector3("missing", new Vector3(9, 9, 9)));
        P.SetColor("col", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), P.GetColor("col"));
        Assert.Equal(13, Convert.FromBase64String(Prefs.GetString("pos", "")).Length);
    }

    [Fact]
    public void Type_codes_and_lengths_must_match()
    {
        P.SetFloatArray("floats", new[] { 1f, 2f });
        Assert.Empty(P.GetIntArray("floats"));                    // length fits, code does not
        P.SetVector3Array("one", new[] { new Vector3(1, 2, 3) });
        Assert.Equal(13, Convert.FromBase64String(Prefs.GetString("one", "")).Length);
        Assert.Empty(P.GetVector2Array("one"));
        Assert.Empty(P.GetIntArray("missing"));
        Assert.Equal(new[] { 7, 7, 7 }, P.GetIntArray("missing", 7, 3));
        Assert.Equal(new[] { 1f, 2f }, P.GetFloatArray("floats", 0f, 5));
    }

    [Theory]
    [InlineData("not base64 at all!!")]
    [InlineData("AQEAAAACAAA")]            // cut short
    [InlineData("====")]
    [InlineData("")]
    public void Malformed_stored_texts_read_as_empty_and_never_throw(string stored)
    {
        Prefs.SetString("k", stored);
        Assert.Empty(P.GetIntArray("k"));
        Assert.Empty(P.GetFloatArray("k"));
        Assert.Empty(P.GetBoolArray("k"));
        Assert.Empty(P.GetStringArray("k"));
        Assert.Equal(Vector3.Zero, P.GetVector3("k"));
    }

    [Theory]
    [InlineData("AQ==|abc")]               // header code 1, not a text array
    [InlineData("Aw|ab")]                  // the bar before four characters
    [InlineData("AwIB|ab")]                // too short for the lengths
    [InlineData("@@@@|abc")]               // header not Base64
    [InlineData("AwIB")]                   // no bar
    public void Malformed_text_arrays_read_as_empty(string stored)
    {
        Prefs.SetString("k", stored);
        Assert.Empty(P.GetStringArray("k"));
    }

    [Theory]
    [InlineData("AQAAAAA=")]               // code 1 under a bool array read
    [InlineData("AgAAAA==")]               // four bytes only
    [InlineData("Av////8=")]               // a negative count
    public void Malformed_bool_arrays_read_as_empty(string stored)
    {
        Prefs.SetString("k", stored);
        Assert.Empty(P.GetBoolArray("k"));
    }

    [Fact]
    public void Bool_arrays_pack_eight_to_a_byte()
    {
        var nine = new bool[9];
        nine[8] = true;
        P.SetBoolArray("nine", nine);
        var bytes = Convert.FromBase64String(Prefs.GetString("nine", ""));
        Assert.Equal(7, bytes.Length);
        Assert.Equal(1, bytes[6]);
        Assert.Equal(nine, P.GetBoolArray("nine"));
        Prefs.SetString("short", Convert.ToBase64String(new byte[] { 2, 12, 0, 0, 0, 0xFF }));
        Assert.Equal(new[] { true, true, true, true, true, true, true, true, false, false, false, false }, P.GetBoolArray("short"));
    }

    [Fact]
    public void Text_arrays_take_texts_below_256_characters_only()
    {
        Assert.True(P.SetStringArray("ok", new[] { new string('x', 255) }));
        Assert.Equal(255, P.GetStringArray("ok")[0].Length);
        Assert.False(P.SetStringArray("long", new[] { new string('x', 256) }));
        Assert.False(P.SetStringArray("null", new string[] { "a", null! }));
        Assert.False(Prefs.HasKey("long") || Prefs.HasKey("null"));
    }

    [Fact]
    public void Array_json_wraps_items()
    {
        Assert.Equal("{\"Items\":[1,2,3]}", JsonUtilityArrays.ToJson(new[] { 1, 2, 3 }));
        Assert.Contains("\n", JsonUtilityArrays.ToJson(new[] { "a" }, true));
        Assert.Equal(new[] { "a", "b" }, JsonUtilityArrays.FromJson<string>("{\"Items\":[\"a\",\"b\"]}"));
        Assert.Empty(JsonUtilityArrays.FromJson<int>("[1,2]"));
    }
}
