using System.Net;
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// What the cross-promotion accepts from the server: media addresses (https, plain http only to
/// this machine), sizes under a cap, the file signatures of PNG, JPEG and MP4, and cache file names
/// that stay directly inside the cache folder.
/// </summary>
public static class PromoMedia
{
    public const string CacheFolderName = "UTM_Videos";

    /// <summary>Characters of a title kept in a cache file name.</summary>
    public const int MaxTitleChars = 64;

    public const long DefaultMaxPictureBytes = 4L * 1024 * 1024;
    public const long DefaultMaxVideoBytes = 32L * 1024 * 1024;

    /// <summary>Largest picture accepted.</summary>
    public static long MaxPictureBytes { get; set; } = DefaultMaxPictureBytes;

    /// <summary>Largest video accepted.</summary>
    public static long MaxVideoBytes { get; set; } = DefaultMaxVideoBytes;

    static PromoMedia() => Engine.Engine.RegisterStaticReset(static () =>
    {
        MaxPictureBytes = DefaultMaxPictureBytes;
        MaxVideoBytes = DefaultMaxVideoBytes;
    });

    /// <summary>An absolute https address, or http to a loopback host; no user information.</summary>
    public static bool IsAllowedAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return uri.Host.Length > 0;
        return uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri);
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    public enum Signature { None, Png, Jpeg, Mp4 }

    /// <summary>The kind of file the bytes begin like.</summary>
    public static Signature SignatureOf(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(PngMagic)) return Signature.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return Signature.Jpeg;
        if (data.Length >= 12 && data.Slice(4, 4).SequenceEqual("ftyp"u8)) return Signature.Mp4;
        return Signature.None;
    }

    private static ReadOnlySpan<byte> PngMagic => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPicture(ReadOnlySpan<byte> data) => SignatureOf(data) is Signature.Png or Signature.Jpeg;

    public static bool IsVideo(ReadOnlySpan<byte> data) => SignatureOf(data) == Signature.Mp4;

    /// <summary>The cache folder in the data folder.</summary>
    public static string CacheFolder => Path.Combine(App.PersistentDataPath, CacheFolderName);

    /// <summary>The cache file name of an item: its title cut to letters, digits, blanks and
    /// "-_.()" (at most <see cref="MaxTitleChars"/>), then "_ID(", the id and ")_.MP4".</summary>
    public static string CacheFileName(string? title, int id)
    {
        var kept = new StringBuilder(MaxTitleChars);
        foreach (char c in title ?? "")
        {
            if (kept.Length == MaxTitleChars) break;
            if (char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' or '(' or ')' || (c == '.' && kept.Length > 0 && kept[^1] != '.'))
                kept.Append(c);
        }
        return kept.ToString().Trim() + "_ID(" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")_.MP4";
    }

    /// <summary>The full cache path of an item, or null when it would not lie directly in
    /// <paramref name="folder"/>.</summary>
    public static string? CachePath(string folder, string? title, int id)
    {
        try
        {
            string path = Path.GetFullPath(Path.Combine(Path.GetFullPath(folder), CacheFileName(title, id)));
            return LiesDirectlyIn(folder, path) ? path : null;
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException or IOException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="path"/>, made absolute, names a file directly inside <paramref name="folder"/>.</summary>
    public static bool LiesDirectlyIn(string folder, string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string? parent = Path.GetDirectoryName(full);
            return parent is not null && Path.GetFileName(full).Length > 0
                && string.Equals(Path.TrimEndingDirectorySeparator(parent), Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return false;
        }
    }
}
