using System.Text;

namespace Lanesplit.Engine;

/// <summary>
/// The outcome of one HTTP request. Either no answer came (<see cref="IsNetworkError"/>: the
/// connection failed, it timed out, it was cancelled) or the server answered with a status, whose
/// body is kept whatever the status (a 404 or 500 with a JSON body still has its <see cref="Text"/>).
/// </summary>
public sealed class HttpResult
{
    private string? text;

    /// <summary>No answer arrived; <see cref="Error"/> says why ("timeout", "cancelled", the socket error).</summary>
    public bool IsNetworkError { get; init; }

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public int StatusCode { get; init; }

    /// <summary>The body as received (empty without an answer).</summary>
    public byte[] Bytes { get; init; } = [];

    /// <summary>The character set the server named, if any.</summary>
    public string? CharSet { get; init; }

    public string? ContentType { get; init; }

    /// <summary>Empty on success; the network failure, "HTTP 404 Not Found" for an error status, or a
    /// note that a texture answer held no readable image.</summary>
    public string Error { get; init; } = "";

    /// <summary>The request ran out of time (a network error).</summary>
    public bool IsTimeout { get; init; }

    /// <summary>The caller cancelled the request (a network error).</summary>
    public bool IsCancelled { get; init; }

    /// <summary>Requests sent, retries included.</summary>
    public int Attempts { get; init; } = 1;

    /// <summary>The decoded image of a texture request; null when the body is not a readable PNG.</summary>
    public Texture2D? Texture { get; init; }

    /// <summary>A 2xx answer arrived.</summary>
    public bool IsSuccess => !IsNetworkError && StatusCode is >= 200 and < 300;

    /// <summary>An answer arrived with a status outside 2xx.</summary>
    public bool IsHttpError => !IsNetworkError && !IsSuccess;

    /// <summary>The body as text, in the server's character set (UTF-8 when it names none).</summary>
    public string Text => text ??= Decode(Bytes, CharSet);

    internal static string Decode(byte[] bytes, string? charSet)
    {
        if (bytes.Length == 0) return "";
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charSet))
        {
            try { enc = Encoding.GetEncoding(charSet.Trim('"', ' ')); }
            catch (ArgumentException) { enc = Encoding.UTF8; }
        }
        var span = bytes.AsSpan();
        var bom = enc.Preamble;
        if (bom.Length > 0 && span.StartsWith(bom)) span = span[bom.Length..];
        return enc.GetString(span);
    }

    public override string ToString()
        => IsNetworkError ? $"network error: {Error}" : $"HTTP {StatusCode}, {Bytes.Length} bytes{(Error.Length > 0 ? ", " + Error : "")}";
}
