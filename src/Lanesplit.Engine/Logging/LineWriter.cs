using System.Globalization;

namespace Lanesplit.Engine;

/// <summary>
/// Lays out a log line in a caller's buffer, piece by piece, for <see cref="Log.Info(ReadOnlySpan{char})"/>:
/// a line written while the game plays makes no string. Each number is formatted through its own
/// method, not an interpolation's generic one, which boxes the value in code not yet optimised (a
/// line written a few times a run never is). What does not fit is left out.
/// </summary>
public ref struct LineWriter
{
    private readonly Span<char> buffer;
    private readonly IFormatProvider? provider;
    private int length;

    /// <param name="provider">How numbers are written (null: the current culture, as an interpolated string).</param>
    public LineWriter(Span<char> buffer, IFormatProvider? provider = null)
    {
        this.buffer = buffer;
        this.provider = provider;
        length = 0;
    }

    public readonly ReadOnlySpan<char> Text => buffer[..length];

    public void Append(ReadOnlySpan<char> text)
    {
        if (text.TryCopyTo(buffer[length..])) length += text.Length;
    }

    public void Append(int value)
    {
        if (value.TryFormat(buffer[length..], out int n, default, provider)) length += n;
    }

    public void Append(long value)
    {
        if (value.TryFormat(buffer[length..], out int n, default, provider)) length += n;
    }

    public void Append(float value, ReadOnlySpan<char> format)
    {
        if (value.TryFormat(buffer[length..], out int n, format, provider)) length += n;
    }
}
