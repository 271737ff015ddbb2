/*
 * Turns a resource name into a small flag picture, drawing it the first time it is asked for. Load
 * strips the prefix, finds the country's design in a fixed table and, under a lock, returns the
 * cached sprite or has Draw make one. Draw asks Colour for the colour of each pixel and then
 * blends an optional disc over the result. CountryFlagManager.ShowFlag builds its names from the
 * same prefix and treats a null result as a country without a flag. The engine's static reset
 * empties the cache, so later loads draw again.
 */
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The flag sprites, drawn in code and loaded by resource name: "Flags/" followed by a country
/// name (the known spelling of <see cref="KnownCountries"/>), and "Flags/Unknown", a grey flag
/// with a white disc. Each flag is a simplified picture in the country's colours (bands, a cross,
/// a disc, a hoist band); a country without a drawing here has no sprite. Sprites are made on first
/// use and kept for the process.
/// </summary>
public static class FlagSprites
{
    public const string Prefix = "Flags/";
    public const string UnknownName = Prefix + KnownCountries.Unknown;
    /// <summary>
    /// Cross arms are measured in pixels while bands, blocks and discs scale with the size, so
    /// changing these numbers also changes the flags' proportions.
    /// </summary>
    public const int Width = 48, Height = 32;

    /// <summary>
    /// The kind decides how the colour list is read, so the same position means different things:
    /// the third colour is the inner cross in Nordic but the outer edge in Cross. A kind without a
    /// case in Colour comes out as a plain field of its first colour.
    /// </summary>
    private enum Kind { Bands, Stripes, Disc, Nordic, Cross, Hoist, Canton }

    /// <summary>One drawing: the kind, its colours and an optional disc in the middle of the field.</summary>
    private readonly record struct Design(Kind Kind, Color[] Colours, Color? Mark = null);

    /// <summary>
    /// Static initialisers run in textual order and the table below reads these colours, so they
    /// must stay above it; moved below, the designs would be built from unset colours.
    /// </summary>
    private static readonly Color Red = Rgb(206, 17, 38), White = Rgb(255, 255, 255), Blue = Rgb(0, 56, 147),
        Navy = Rgb(0, 36, 125), Sky = Rgb(116, 172, 223), Green = Rgb(0, 122, 61), Dark = Rgb(1, 65, 28),
        Yellow = Rgb(255, 206, 0), Gold = Rgb(252, 209, 22), Black = Rgb(20, 20, 20), Orange = Rgb(255, 136, 62),
        Saffron = Rgb(255, 153, 51), Maroon = Rgb(138, 21, 56), Grey = Rgb(120, 124, 134);

    // Horizontal bands run top to bottom, vertical stripes left to right.
    private static readonly Dictionary<string, Design> designs = new(StringComparer.Ordinal)
    {
        ["Pakistan"] = new(Kind.Hoist, [White, Dark], White),
        ["India"] = new(Kind.Bands, [Saffron, White, Green], Navy),
        ["Bangladesh"] = new(Kind.Disc, [Rgb(0, 106, 78), Rgb(244, 42, 65)]),
        ["Japan"] = new(Kind.Disc, [White, Rgb(188, 0, 45)]),
        ["China"] = new(Kind.Canton, [Rgb(238, 28, 37), Yellow]),
        ["United States"] = new(Kind.Canton, [Red, White, Rgb(60, 59, 110)]),
        ["United Kingdom"] = new(Kind.Cross, [Navy, Red, White]),
        ["Switzerland"] = new(Kind.Cross, [Red, White]),
        ["Georgia"] = new(Kind.Cross, [White, Red]),
        ["Germany"] = new(Kind.Bands, [Black, Red, Gold]),
        ["France"] = new(Kind.Stripes, [Blue, White, Red]),
        ["Italy"] = new(Kind.Stripes, [Green, White, Red]),
        ["Ireland"] = new(Kind.Stripes, [Green, White, Orange]),
        ["Belgium"] = new(Kind.Stripes, [Black, Yellow, Red]),
        ["Romania"] = new(Kind.Stripes, [Blue, Yellow, Red]),
        ["Mexico"] = new(Kind.Stripes, [Green, White, Red], Rgb(140, 90, 40)),
        ["Nigeria"] = new(Kind.Stripes, [Green, White, Green]),
        ["Peru"] = new(Kind.Stripes, [Red, White, Red]),
        ["Canada"] = new(Kind.Stripes, [Red, White, White, Red], Red),
        ["Afghanistan"] = new(Kind.Stripes, [Black, Red, Green]),
        ["Algeria"] = new(Kind.Stripes, [Green, White], Red),
        ["Portugal"] = new(Kind.Stripes, [Green, Red, Red], Yellow),
        ["Spain"] = new(Kind.Bands, [Red, Yellow, Yellow, Red]),
        ["Netherlands"] = new(Kind.Bands, [Rgb(174, 28, 40), White, Rgb(33, 70, 139)]),
        ["Russia"] = new(Kind.Bands, [White, Blue, Red]),
        ["Ukraine"] = new(Kind.Bands, [Rgb(0, 87, 183), Rgb(255, 215, 0)]),
        ["Poland"] = new(Kind.Bands, [White, Red]),
        ["Indonesia"] = new(Kind.Bands, [Red, White]),
        ["Singapore"] = new(Kind.Bands, [Red, White]),
        ["Austria"] = new(Kind.Bands, [Red, White, Red]),
        ["Hungary"] = new(Kind.Bands, [Red, White, Green]),
        ["Bulgaria"] = new(Kind.Bands, [White, Green, Red]),
        ["Estonia"] = new(Kind.Bands, [Rgb(0, 114, 206), Black, White]),
        ["Lithuania"] = new(Kind.Bands, [Yellow, Green, Red]),
        ["Latvia"] = new(Kind.Bands, [Maroon, White, Maroon]),
        ["Thailand"] = new(Kind.Bands, [Red, White, Navy, Navy, White, Red]),
        ["Iran"] = new(Kind.Bands, [Green, White, Red]),
        ["Iraq"] = new(Kind.Bands, [Red, White, Black]),
        ["Yemen"] = new(Kind.Bands, [Red, White, Black]),
        ["Egypt"] = new(Kind.Bands, [Red, White, Black], Gold),
        ["Colombia"] = new(Kind.Bands, [Yellow, Yellow, Blue, Red]),
        ["Bolivia"] = new(Kind.Bands, [Red, Yellow, Green]),
        ["Ghana"] = new(Kind.Bands, [Red, Gold, Green], Black),
        ["Ethiopia"] = new(Kind.Bands, [Green, Yellow, Red], Blue),
        ["Argentina"] = new(Kind.Bands, [Sky, White, Sky], Gold),
        ["Sierra Leone"] = new(Kind.Bands, [Green, White, Blue]),
        ["Gabon"] = new(Kind.Bands, [Green, Yellow, Blue]),
        ["Armenia"] = new(Kind.Bands, [Red, Blue, Orange]),
        ["Luxembourg"] = new(Kind.Bands, [Red, White, Sky]),
        ["Brazil"] = new(Kind.Disc, [Green, Navy]),
        ["Vietnam"] = new(Kind.Disc, [Red, Yellow]),
        ["South Korea"] = new(Kind.Disc, [White, Red]),
        ["Turkey"] = new(Kind.Disc, [Red, White]),
        ["Tunisia"] = new(Kind.Disc, [Red, White]),
        ["Saudi Arabia"] = new(Kind.Bands, [Green]),
        ["Sweden"] = new(Kind.Nordic, [Rgb(0, 106, 167), Rgb(254, 204, 0)]),
        ["Norway"] = new(Kind.Nordic, [Red, White, Navy]),
        ["Denmark"] = new(Kind.Nordic, [Red, White]),
        ["Finland"] = new(Kind.Nordic, [White, Rgb(0, 47, 108)]),
        ["Iceland"] = new(Kind.Nordic, [Blue, White, Red]),
        ["United Arab Emirates"] = new(Kind.Hoist, [Red, Green, White, Black]),
        ["Kuwait"] = new(Kind.Hoist, [Black, Green, White, Red]),
        ["Sudan"] = new(Kind.Hoist, [Green, Red, White, Black]),
        ["Qatar"] = new(Kind.Hoist, [White, Maroon]),
        ["Bahrain"] = new(Kind.Hoist, [White, Red]),
        ["Malaysia"] = new(Kind.Canton, [Red, White, Navy]),
        ["Australia"] = new(Kind.Canton, [Navy, Navy, Red]),
        ["New Zealand"] = new(Kind.Canton, [Navy, Navy, Red]),
        ["Chile"] = new(Kind.Canton, [White, Red, Blue]),
        ["Greece"] = new(Kind.Canton, [Rgb(13, 94, 175), White, Rgb(13, 94, 175)]),
    };

    /// <summary>
    /// Keyed by country name without the prefix. Every access holds the lock on this dictionary,
    /// including the reset.
    /// </summary>
    private static readonly Dictionary<string, Sprite> made = new(StringComparer.Ordinal);

    static FlagSprites() => Engine.Engine.RegisterStaticReset(static () => { lock (made) made.Clear(); });

    /// <summary>The country names that have a flag.</summary>
    public static IEnumerable<string> Countries => designs.Keys;

    /// <summary>True when "Flags/" followed by <paramref name="countryName"/> names a sprite.</summary>
    public static bool Exists(string? countryName) => countryName is not null && (countryName == KnownCountries.Unknown || designs.ContainsKey(countryName));

    /// <summary>The sprite of a resource name ("Flags/Pakistan", "Flags/Unknown"); null for any other name.</summary>
    public static Sprite? Load(string? resourceName)
    {
        // The comparison is ordinal, so "flags/Japan" gives null. A bare "Flags/" leaves an empty
        // country name, which has no design and also gives null.
        if (resourceName is null || !resourceName.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        string country = resourceName[Prefix.Length..];
        Design design;
        // Unknown has no entry in the table, so Countries leaves it out although Exists accepts
        // it. One band of grey fills the whole field.
        if (country == KnownCountries.Unknown) design = new(Kind.Bands, [Grey], White);
        else if (!designs.TryGetValue(country, out design)) return null;
        // Drawing happens inside the lock, so two threads asking for the same flag get one shared
        // sprite instead of drawing it twice.
        lock (made)
        {
            if (made.TryGetValue(country, out var sprite)) return sprite;
            sprite = Draw(design);
            sprite.Name = resourceName;
            made[country] = sprite;
            return sprite;
        }
    }

    private static Sprite Draw(Design d)
    {
        var t = new Texture2D(Width, Height) { Name = "Flag", WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        // Both drawing passes write into this array and nothing assigns it back, so the code
        // relies on Pixels handing out the texture's own buffer.
        var px = t.Pixels;
        var c = d.Colours;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // u right, v down, both 0..1 over the flag.
                float u = (x + 0.5f) / Width, v = 1f - (y + 0.5f) / Height;
                // Rows are stored bottom first: y = 0 gives v = 0.984, the foot of the flag, and y
                // = 31 gives v = 0.016, the top.
                px[y * Width + x] = Colour(d, c, u, v, x, y).ToColor32();
            }
        if (d.Mark is { } mark)
        {
            // The disc is centred on the part right of the hoist band, which runs from 0.25 to 1:
            // the middle is 0.625, or x = 30 of 48. Other kinds use x = 24.
            float cx = d.Kind == Kind.Hoist ? Width * 0.625f : Width * 0.5f;
            DrawDisc(px, cx, Height * 0.5f, Height * 0.2f, mark);
        }
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>
    /// Takes the position twice: u and v for shapes that are a share of the flag, x and y for
    /// distances in pixels. Bands and Stripes work with a single colour; the other kinds read a
    /// second one without checking, so their designs need at least two.
    /// </summary>
    private static Color Colour(Design d, Color[] c, float u, float v, int x, int y)
    {
        switch (d.Kind)
        {
            // Repeating a colour widens its band: Spain's red, yellow, yellow, red gives four
            // bands of 8 rows, so yellow fills 16. Pixel centres keep v below 1, and Min guards
            // the last index against rounding.
            case Kind.Bands: return c[Math.Min(c.Length - 1, (int)(v * c.Length))];
            case Kind.Stripes: return c[Math.Min(c.Length - 1, (int)(u * c.Length))];
            case Kind.Disc:
            {
                // The centre lies at x = 21.6, slightly left of the middle. The limit 0.09 × 32² =
                // 92.16 is a squared radius of 9.6 pixels, which avoids a square root; the edge is
                // hard, unlike that of a mark.
                float dx = x + 0.5f - Width * 0.45f, dy = y + 0.5f - Height * 0.5f;
                return dx * dx + dy * dy <= Height * Height * 0.09f ? c[1] : c[0];
            }
            case Kind.Nordic:
            {
                // A cross set towards the hoist; a third colour draws a narrower cross inside it.
                float cx = Width * 0.36f, cy = Height * 0.5f, px = x + 0.5f, py = y + 0.5f;
                float ox = MathF.Abs(px - cx), oy = MathF.Abs(py - cy);
                // Tested before the wider cross, which would otherwise cover it: the inner arms
                // are 4 pixels wide, the outer ones 8.
                if (c.Length > 2 && (ox < 2f || oy < 2f)) return c[2];
                return ox < 4f || oy < 4f ? c[1] : c[0];
            }
            case Kind.Cross:
            {
                float ox = MathF.Abs(x + 0.5f - Width * 0.5f), oy = MathF.Abs(y + 0.5f - Height * 0.5f);
                // The middle arms are 6 pixels wide and must be tested first. A third colour then
                // shows as a 2-pixel edge on both sides, as the white does around the United
                // Kingdom's red.
                if (ox < 3f || oy < 3f) return c[1];
                if (c.Length > 2 && (ox < 5f || oy < 5f)) return c[2];
                return c[0];
            }
            case Kind.Hoist:
            {
                // A band at the hoist, the rest in horizontal bands of the other colours.
                if (u < 0.25f) return c[0];
                // The first colour is spent on the hoist, so four colours leave three bands. At v
                // = 0.52 the band is (int)1.56 = 1, which picks c[2], the middle one.
                int bands = c.Length - 1;
                return c[1 + Math.Min(bands - 1, (int)(v * bands))];
            }
            case Kind.Canton:
            {
                // Alternating stripes of the first two colours, a block of the third (or the second) at the top of the hoist.
                if (u < 0.42f && v < 0.54f) return c.Length > 2 ? c[2] : c[1];
                // Seven stripes numbered 0 to 6 from the top; the even ones take the first colour,
                // so it has four and the second has three. Two equal first colours, as for
                // Australia, give a plain field, and so does a list of only two.
                int stripe = (int)(v * 7f);
                return c.Length > 2 && stripe % 2 == 1 ? c[1] : c[0];
            }
            default: return c[0];
        }
    }

    private static void DrawDisc(Color32[] px, float cx, float cy, float r, Color colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // Cover falls from 1 to 0 across one pixel at the rim, which smooths the edge.
                // With r = 6.4, a pixel centre 5.9 away is fully covered, one at 6.4 is half
                // blended and one at 6.9 is left alone.
                float cover = MathX.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
                if (cover > 0f) px[y * Width + x] = Color.Lerp(px[y * Width + x].ToColor(), colour, cover).ToColor32();
            }
    }

    /// <summary>
    /// Maps channels of 0 to 255 onto 0 to 1 with full opacity: 255, 153, 51 becomes 1, 0.6, 0.2.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
