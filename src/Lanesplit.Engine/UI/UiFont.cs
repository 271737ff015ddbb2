using StbTrueTypeSharp;

namespace Lanesplit.Engine;

/// <summary>
/// Metrics of a TrueType font, read from the same file the desktop renderer rasterizes, so text is
/// measured and wrapped identically headless and in the window. A font size is the pixel height from
/// the highest ascender to the lowest descender (the convention of the rasterizer), so the line
/// height of a size-28 label is 28 units. Advances are kept fractional; the rasterizer rounds each
/// glyph's advance to whole pixels at the size it draws, so a drawn run can differ from its measured
/// width by a pixel or two (each run is placed at its measured position). When no font file can be
/// found the metrics fall back to a fixed approximation (one warning), and everything still runs.
/// </summary>
public sealed unsafe class UiFont
{
    public const string RegularFileName = "DejaVuSans.ttf";
    public const string BoldFileName = "DejaVuSans-Bold.ttf";

    private static UiFont? regular, bold;
    private static string? fontFolder;
    private static bool warnedMissing;

    private readonly StbTrueType.stbtt_fontinfo? info;
    private readonly float unitScale;      // pixels per font unit at size 1
    private readonly float ascent, descent, lineGap; // at size 1
    private readonly float[] fastAdvance = new float[0x250];
    private readonly Dictionary<int, float> slowAdvance = new();
    // Room for the pairs of a game's worth of texts at its sizes: a text first shown mid-ride does not grow it.
    private readonly Dictionary<long, float> kerning = new(4096);

    private UiFont(string name, byte[]? data)
    {
        Name = name;
        Array.Fill(fastAdvance, float.NaN);
        if (data is not null)
        {
            try
            {
                var fi = StbTrueType.CreateFont(data, 0);
                if (fi is not null)
                {
                    int a, d, g;
                    StbTrueType.stbtt_GetFontVMetrics(fi, &a, &d, &g);
                    float s = StbTrueType.stbtt_ScaleForPixelHeight(fi, 1f);
                    if (s > 0f && a - d > 0)
                    {
                        info = fi;
                        unitScale = s;
                        ascent = a * s;
                        descent = d * s;
                        lineGap = g * s;
                        Path = name;
                        return;
                    }
                }
                Log.Error($"UI font '{name}' could not be read; using approximate metrics");
            }
            catch (Exception e)
            {
                Log.Error($"UI font '{name}' could not be read ({e.Message}); using approximate metrics");
            }
        }
        info = null;
        ascent = 0.76f;
        descent = -0.24f;
        lineGap = 0f;
        unitScale = 0f;
    }

    public string Name { get; }
    /// <summary>The file the metrics came from (null for the approximation).</summary>
    public string? Path { get; private set; }
    /// <summary>True when the metrics come from a real font file.</summary>
    public bool HasFontData => info is not null;

    /// <summary>The parsed font (null for the approximation): a rasterizer can draw from it rather
    /// than keep a second copy of the file.</summary>
    internal StbTrueType.stbtt_fontinfo? FontInfo => info;

    /// <summary>Loads a font from a TTF file; a missing or unreadable file gives approximate metrics.</summary>
    public static UiFont Load(string path)
    {
        byte[]? data = null;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) { Log.Error($"UI font file '{path}' could not be read: {e.Message}"); }
        var f = new UiFont(path, data);
        return f;
    }

    public static UiFont FromBytes(byte[] data, string name) => new(name, data);

    /// <summary>The regular face (DejaVu Sans).</summary>
    public static UiFont Regular => regular ??= LoadDefault(RegularFileName);

    /// <summary>The bold face (DejaVu Sans Bold).</summary>
    public static UiFont Bold => bold ??= LoadDefault(BoldFileName);

    public static UiFont For(UiFontStyle style) => (style & UiFontStyle.Bold) != 0 ? Bold : Regular;

    /// <summary>A folder that holds the font files (overrides the search); null for the search.</summary>
    public static string? FontFolder
    {
        get => fontFolder;
        set
        {
            fontFolder = value;
            regular = bold = null;
        }
    }

    /// <summary>The folder the default fonts are read from, or null when none was found.</summary>
    public static string? FindFontFolder()
    {
        if (fontFolder is not null) return fontFolder;
        foreach (var dir in Candidates())
            if (File.Exists(System.IO.Path.Combine(dir, RegularFileName))) return dir;
        return null;
    }

    private static IEnumerable<string> Candidates()
    {
        string? contentRoot = null;
        try { contentRoot = Assets.ContentRoot; } catch { /* no content root configured */ }
        if (contentRoot is not null) yield return System.IO.Path.Combine(contentRoot, "fonts");
        yield return System.IO.Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        // Tests and tools run from a build folder inside the repository: look for the game's content.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            yield return System.IO.Path.Combine(d.FullName, "src", "Lanesplit", "content", "fonts");
    }

    private static UiFont LoadDefault(string file)
    {
        var dir = FindFontFolder();
        if (dir is not null)
        {
            var p = System.IO.Path.Combine(dir, file);
            if (File.Exists(p)) return Load(p);
        }
        if (!warnedMissing)
        {
            warnedMissing = true;
            Log.Warn($"UI font '{file}' not found (looked in content/fonts); text is measured with approximate metrics");
        }
        return new UiFont(file, null);
    }

    // ---- metrics (all scale linearly with the size) ----

    public float Ascent(float size) => ascent * size;
    /// <summary>Negative: below the baseline.</summary>
    public float Descent(float size) => descent * size;
    /// <summary>Baseline to baseline (size plus the font's line gap).</summary>
    public float LineHeight(float size) => (ascent - descent + lineGap) * size;

    /// <summary>Horizontal advance of a code point at a size.</summary>
    public float Advance(int codepoint, float size) => AdvanceUnit(codepoint) * size;

    /// <summary>Kerning adjustment between two code points at a size (usually ≤ 0).</summary>
    public float Kerning(int left, int right, float size)
    {
        if (info is null || left <= 32 || right <= 32) return 0f;
        long key = ((long)left << 32) | (uint)right;
        if (!kerning.TryGetValue(key, out float k))
        {
            k = StbTrueType.stbtt_GetCodepointKernAdvance(info, left, right) * unitScale;
            kerning[key] = k;
        }
        return k * size;
    }

    private float AdvanceUnit(int cp)
    {
        if ((uint)cp < (uint)fastAdvance.Length)
        {
            float f = fastAdvance[cp];
            if (float.IsNaN(f)) fastAdvance[cp] = f = ReadAdvance(cp);
            return f;
        }
        if (!slowAdvance.TryGetValue(cp, out float s)) slowAdvance[cp] = s = ReadAdvance(cp);
        return s;
    }

    private float ReadAdvance(int cp)
    {
        if (cp == '\t') return AdvanceUnit(' ') * 4f;
        if (cp < 32) return 0f;
        if (info is null) return cp == ' ' ? 0.32f : 0.56f;
        int adv, lsb;
        StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &adv, &lsb);
        if (adv == 0 && StbTrueType.stbtt_FindGlyphIndex(info, cp) == 0 && cp != ' ')
        {
            // Missing glyph: the renderer draws a default box; give it the width of a question mark.
            StbTrueType.stbtt_GetCodepointHMetrics(info, '?', &adv, &lsb);
        }
        return adv * unitScale;
    }

    /// <summary>Width of a run of text on one line at a size (no wrapping, kerning applied).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        int prev = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (prev >= 0) w += Kerning(prev, cp, size);
            w += Advance(cp, size);
            prev = cp;
        }
        return w;
    }

    public override string ToString() => $"UiFont {System.IO.Path.GetFileName(Name)}";
}
