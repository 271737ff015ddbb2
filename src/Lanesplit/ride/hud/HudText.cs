using System.Globalization;
using System.Runtime.InteropServices;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// Writes a label's text from characters formatted on the stack without making a new string each
/// time: the label gets one of two reusable strings of the text's length (written in place while
/// the label holds the other one), so a live value that changes every frame allocates only the
/// first time a length past <see cref="PreparedLength"/> shows (making the next length's strings
/// too); every length up to that is made with the writer. Nothing is written when the text is
/// unchanged. A caller that keeps a label's text across frames must copy it: the string it read may
/// be rewritten later.
/// </summary>
public sealed class HudText
{
    /// <summary>Longest text kept in reusable strings; longer ones are plain new strings.</summary>
    public const int MaxLength = 40;

    /// <summary>Lengths made with the first text: a score passing 1000 or a speed passing 100 km/h
    /// mid-ride finds its strings made (some 100-200 B a text otherwise, in a riding frame).</summary>
    public const int PreparedLength = 10;

    private readonly Label label;
    private readonly string?[] even = new string?[MaxLength + 1];
    private readonly string?[] odd = new string?[MaxLength + 1];

    /// <summary>Makes the strings of every length up to <see cref="PreparedLength"/> with the writer:
    /// a label that already reads its first value (a score of "0") is first written mid-ride.</summary>
    public HudText(Label label)
    {
        this.label = label;
        for (int k = 1; k <= PreparedLength; k++) MakeStrings(k);
    }

    public Label Label => label;

    /// <summary>Shows <paramref name="text"/> unless the label already reads it.</summary>
    public void Set(ReadOnlySpan<char> text)
    {
        var now = label.Text;
        if (now.AsSpan().SequenceEqual(text)) return;
        int n = text.Length;
        if (n == 0)
        {
            label.Text = "";
            return;
        }
        if (n > MaxLength)
        {
            label.Text = new string(text);
            return;
        }
        if (even[n] is null)
        {
            // The next length too: a growing value reaches it in a later frame.
            for (int k = PreparedLength + 1; k <= Math.Min(MaxLength, n + 1); k++) MakeStrings(k);
        }
        var a = even[n]!;
        var b = odd[n]!;
        // Write into the one the label does not hold, so the label sees a different string and lays it out again.
        var target = ReferenceEquals(now, a) ? b : a;
        text.CopyTo(MemoryMarshal.AsMemory(target.AsMemory()).Span);
        label.Text = target;
    }

    private void MakeStrings(int n)
    {
        even[n] ??= new string('\0', n);
        odd[n] ??= new string('\0', n);
    }

    /// <summary>A whole number followed by a suffix.</summary>
    public void SetNumber(long value, string suffix = "")
    {
        Span<char> buf = stackalloc char[MaxLength];
        value.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        n += Append(buf[n..], suffix);
        Set(buf[..n]);
    }

    /// <summary>A number in a fixed-point format ("F0", "F1", "F2") followed by a suffix.</summary>
    public void SetFixed(float value, string format, string suffix = "")
    {
        Span<char> buf = stackalloc char[MaxLength];
        if (!value.TryFormat(buf, out int n, format, CultureInfo.InvariantCulture)) n = 0;
        n += Append(buf[n..], suffix);
        Set(buf[..n]);
    }

    /// <summary>A timer as "mm:ss:hh" (the last part a cosmetic hundredths counter, rounded).</summary>
    public void SetTimer(int minutes, int seconds, float hundredths)
    {
        Span<char> buf = stackalloc char[MaxLength];
        int n = 0;
        minutes.TryFormat(buf, out int w, "00", CultureInfo.InvariantCulture);
        n += w;
        buf[n++] = ':';
        seconds.TryFormat(buf[n..], out w, "00", CultureInfo.InvariantCulture);
        n += w;
        buf[n++] = ':';
        if (hundredths.TryFormat(buf[n..], out w, "00", CultureInfo.InvariantCulture)) n += w;
        Set(buf[..n]);
    }

    private static int Append(Span<char> into, string s)
    {
        int n = Math.Min(s.Length, into.Length);
        s.AsSpan(0, n).CopyTo(into);
        return n;
    }
}
