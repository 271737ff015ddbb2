/*
 * Pairs one configuration text with its origin and converts it anew on each typed read, so a bad
 * value fails at that read, not at construction. Numeric and boolean views trim first and take
 * blank text as empty; StringValue keeps the spacing.
 */
using System.Globalization;

namespace Lanesplit.Platform.RemoteConfig;

/// <summary>A remote-configuration value with its typed views. A view of a text that does not
/// convert throws <see cref="FormatException"/>; the empty value reads as "", 0, 0.0 and false.</summary>
public readonly struct ConfigValue
{
    /// <summary>
    /// Null in a default struct too, whose Source is then StaticValue (0).
    /// </summary>
    private readonly string? text;

    public ConfigValue(string? text, ValueSource source)
    {
        this.text = text;
        Source = source;
    }

    public ValueSource Source { get; }

    public string StringValue => text ?? "";

    public long LongValue
    {
        get
        {
            var s = StringValue.Trim();
            if (s.Length == 0) return 0;
            // Takes digits with an optional sign: "1e3" throws here though DoubleValue reads 1000,
            // and so does a number beyond 64 bits.
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) return v;
            throw new FormatException($"'{s}' is not a 64-bit integer");
        }
    }

    public double DoubleValue
    {
        get
        {
            var s = StringValue.Trim();
            if (s.Length == 0) return 0.0;
            // Group separators are not accepted, so "1,5" throws instead of reading as 15.
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return v;
            throw new FormatException($"'{s}' is not a number");
        }
    }

    public bool BooleanValue
    {
        get
        {
            var s = StringValue.Trim();
            if (s.Length == 0) return false;
            // Numbers other than 1 and 0 match neither list, so "2" throws.
            if (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1" || s.Equals("yes", StringComparison.OrdinalIgnoreCase) || s.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
            if (s.Equals("false", StringComparison.OrdinalIgnoreCase) || s == "0" || s.Equals("no", StringComparison.OrdinalIgnoreCase) || s.Equals("off", StringComparison.OrdinalIgnoreCase)) return false;
            throw new FormatException($"'{s}' is not a boolean");
        }
    }

    public override string ToString() => StringValue;
}
