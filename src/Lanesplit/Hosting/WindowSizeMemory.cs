/*
 * Keeps the window's width and height in a small JSON file, so a run can open at the size an
 * earlier one closed with. Read and Write share the range check in Fits, so a size that Read would
 * refuse is not written either. The file and format failures they expect end in a logged warning;
 * null from Read leaves the caller to use its default.
 */
using System.Globalization;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Hosting;

/// <summary>
/// The window's size between runs: written to "window.json" in the data folder when the window
/// closes and read when the next run opens one without <c>--window</c>. A missing, damaged or
/// absurd file is ignored (the default size opens).
/// </summary>
public static class WindowSizeMemory
{
    public const string FileName = "window.json";
    public const int MinSide = 320, MaxSide = 8192;

    public static (int Width, int Height)? Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            // Checked before the text is read, so an oversized file is refused without loading it.
            // The written form is tiny: 1280x720 takes 27 bytes.
            if (info.Length > 4096) throw new InvalidDataException("the file is too large");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // A missing key, a string value and a number such as 800.5 each throw a different
            // exception; the filter below lists them all.
            int w = doc.RootElement.GetProperty("width").GetInt32();
            int h = doc.RootElement.GetProperty("height").GetInt32();
            if (!Fits(w) || !Fits(h)) throw new InvalidDataException($"{w}x{h} is not a window size");
            return (w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warn($"The remembered window size ({FileName}) is ignored: {e.Message}");
            return null;
        }
    }

    public static void Write(string dataFolder, (int Width, int Height) size)
    {
        if (!Fits(size.Width) || !Fits(size.Height)) return;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var tmp = path + ".tmp";
            // The text goes to a temporary file that then replaces the real one, so a write that
            // fails midway leaves the previous size readable.
            File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture, $"{{\"width\":{size.Width},\"height\":{size.Height}}}\n"));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The window size could not be remembered: {e.Message}");
        }
    }

    /// <summary>
    /// Both ends are included: 320 and 8192 pass, 319 and 8193 do not.
    /// </summary>
    private static bool Fits(int side) => side >= MinSide && side <= MaxSide;
}
