using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// The pictures of the garage's looks, drawn in code and made once per engine: the four patterned
/// skins of each bike (skin 0 is the factory paint and has no picture), the glove sets and the
/// helmets, with the icons their garage buttons show.
/// </summary>
public static class LookTextures
{
    public const int SkinSize = 64, GloveSize = 32, HelmetSize = 64;

    private static readonly Dictionary<int, Texture2D> skins = new();
    private static readonly Dictionary<int, Texture2D> gloves = new();
    private static readonly Dictionary<int, Texture2D> helmets = new();
    private static readonly Dictionary<int, Sprite> icons = new();

    static LookTextures()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            skins.Clear();
            gloves.Clear();
            helmets.Clear();
            icons.Clear();
        });
    }

    /// <summary>The factory paint of each bike, by index.</summary>
    public static Color FactoryPaint(int bike)
    {
        Color[] paints =
        {
            new(0.85f, 0.12f, 0.1f), new(0.1f, 0.35f, 0.85f), new(0.95f, 0.6f, 0.05f), new(0.1f, 0.6f, 0.25f),
            new(0.92f, 0.92f, 0.9f), new(0.15f, 0.15f, 0.17f), new(0.55f, 0.1f, 0.6f), new(0.95f, 0.85f, 0.1f),
            new(0.05f, 0.65f, 0.7f), new(0.7f, 0.1f, 0.25f), new(0.35f, 0.4f, 0.45f), new(0.9f, 0.35f, 0.1f),
            new(0.1f, 0.9f, 0.95f), new(0.95f, 0.2f, 0.85f), new(0.2f, 0.25f, 0.6f),
        };
        return paints[((bike % paints.Length) + paints.Length) % paints.Length];
    }

    /// <summary>The factory helmet of a bike's rider (helmet 0): the bike's paint on even bikes, white on odd ones.</summary>
    public static Color FactoryHelmet(int bike) => bike % 2 == 0 ? FactoryPaint(bike) : new Color(0.92f, 0.92f, 0.94f);

    /// <summary>Skin <paramref name="skin"/> (1..4) of a bike: stripes, checks, flames or a split
    /// scheme over the bike's own colours; null for skin 0 and indices outside 1..4.</summary>
    public static Texture2D? Skin(int bike, int skin)
    {
        if (skin < 1 || skin >= GarageManager.SkinsPerBike) return null;
        int key = bike * 16 + skin;
        if (skins.TryGetValue(key, out var t)) return t;
        t = new Texture2D(SkinSize, SkinSize) { Name = "Skin " + bike + "." + skin };
        var paint = FactoryPaint(bike);
        var other = FactoryPaint(bike + 5 + skin);
        var dark = new Color(0.08f, 0.08f, 0.1f);
        var light = new Color(0.95f, 0.95f, 0.95f);
        for (int y = 0; y < SkinSize; y++)
            for (int x = 0; x < SkinSize; x++)
            {
                Color c = skin switch
                {
                    // Racing stripes: two light bands down the middle.
                    1 => Math.Abs(x - SkinSize / 2) is >= 4 and < 10 ? light : paint,
                    // Checks of the paint and black.
                    2 => ((x / 16) + (y / 16)) % 2 == 0 ? paint : dark,
                    // Flames rising from the bottom over a dark base.
                    3 => Flame(x, y, dark),
                    // Split: the paint above a diagonal, a second colour below, with a light seam.
                    _ => Math.Abs(x - y) < 3 ? light : x > y ? paint : other,
                };
                t.SetPixel(x, y, c);
            }
        t.Apply();
        skins[key] = t;
        return t;
    }

    private static Color Flame(int x, int y, Color dark)
    {
        float wave = 0.45f + 0.25f * MathF.Sin(x * 0.45f) + 0.12f * MathF.Sin(x * 1.3f + 1f);
        float h = y / (float)(SkinSize - 1);
        if (h > wave) return dark;
        float heat = h / wave;
        return Color.Lerp(new Color(1f, 0.92f, 0.2f), new Color(0.95f, 0.25f, 0.05f), heat);
    }

    private static readonly Color[] gloveColours =
    {
        new(0.1f, 0.1f, 0.11f), new(0.85f, 0.1f, 0.1f), new(0.1f, 0.35f, 0.9f),
        new(1f, 0.8f, 0.05f), new(0.95f, 0.95f, 0.95f), new(0.1f, 0.7f, 0.3f),
    };

    /// <summary>Glove set <paramref name="glove"/>: a coloured glove with dark knuckle pads.</summary>
    public static Texture2D Glove(int glove)
    {
        if (gloves.TryGetValue(glove, out var t)) return t;
        var c = gloveColours[((glove % gloveColours.Length) + gloveColours.Length) % gloveColours.Length];
        var pad = glove == 0 ? new Color(0.3f, 0.3f, 0.32f) : new Color(0.08f, 0.08f, 0.09f);
        t = new Texture2D(GloveSize, GloveSize, c) { Name = "Glove " + glove };
        for (int k = 0; k < 4; k++) t.FillRect(3 + k * 7, 18, 5, 8, pad);
        t.FillRect(0, 0, GloveSize, 5, pad);
        t.Apply();
        gloves[glove] = t;
        return t;
    }

    private static readonly Color[] helmetColours =
    {
        Color.White, new(0.1f, 0.1f, 0.12f), new(0.9f, 0.15f, 0.1f), new(0.1f, 0.4f, 0.95f),
        new(1f, 0.75f, 0.05f), new(0.2f, 0.8f, 0.4f),
    };

    /// <summary>Helmet <paramref name="helmet"/> (1 and up): a shell colour with a stripe over the
    /// crown; null for helmet 0, which keeps the rider's factory helmet.</summary>
    public static Texture2D? Helmet(int helmet)
    {
        if (helmet <= 0) return null;
        if (helmets.TryGetValue(helmet, out var t)) return t;
        var shell = helmetColours[helmet % helmetColours.Length];
        var stripe = helmet % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(1f, 0.72f, 0.1f);
        t = new Texture2D(HelmetSize, HelmetSize, shell) { Name = "Helmet " + helmet };
        t.FillRect(HelmetSize / 2 - 5, 0, 10, HelmetSize, stripe);
        t.Apply();
        helmets[helmet] = t;
        return t;
    }

    /// <summary>The colour a helmet material takes: the bike's factory helmet for helmet 0, white
    /// (the picture carries the colour) for the others.</summary>
    public static Color HelmetTint(int bike, int helmet) => helmet <= 0 ? FactoryHelmet(bike) : Color.White;

    /// <summary>The icon of a skin button: the skin's picture, or the factory paint for skin 0.</summary>
    public static Sprite SkinIcon(int bike, int skin)
        => Icon(1_000_000 + bike * 16 + skin, () => Skin(bike, skin) ?? new Texture2D(8, 8, FactoryPaint(bike)));

    public static Sprite GloveIcon(int glove) => Icon(2_000_000 + glove, () => Glove(glove));

    /// <summary>The picture of a helmet (helmet 0 is white, the colour of the helmet of odd bikes).</summary>
    public static Sprite HelmetIcon(int helmet) => Icon(3_000_000 + helmet, () => Helmet(helmet) ?? new Texture2D(8, 8, new Color(0.92f, 0.92f, 0.94f)));

    private static Sprite Icon(int key, Func<Texture2D> make)
    {
        if (icons.TryGetValue(key, out var s)) return s;
        s = Sprite.Create(make());
        icons[key] = s;
        return s;
    }
}
