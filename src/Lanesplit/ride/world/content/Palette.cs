/*
 * Holds the six fixed looks of the ride world and two helpers for varying their colours. A caller
 * gives For an environment and gets one shared Palette, then reads colours, fog range and sun
 * strength from it. Scenery code passes the colour lists to Pick for a random entry and often
 * hands the result to Vary for a slight change of brightness. Both helpers draw from the caller's
 * Random, so an added or removed call shifts the later results of the same stream.
 */
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>The colours and sky of one environment's look.</summary>
internal sealed class Palette
{
    /// <summary>
    /// The required members make the compiler reject an initializer that leaves one out, so a new
    /// required member must be given a value in all six palettes below.
    /// </summary>
    public required string Name;
    public required Color Ground, GroundAlt, Asphalt, Shoulder, Marking, Barrier, Post, Trunk, Rock, Water, Far, FarCap;
    /// <summary>
    /// Pick draws from these lists, so each needs at least one entry. A single entry is enough, as
    /// in the roofs of SciFi.
    /// </summary>
    public required Color[] Foliage, Buildings, Roofs, Accents;
    public required Color Lamp, Glow;
    public required Color SkyTop, SkyHorizon, SkyBottom, Fog, Ambient, Sun;
    /// <summary>
    /// A palette that sets no fog range of its own, such as Highway or CountrySide, keeps 180 to
    /// 900.
    /// </summary>
    public float FogStart = 180f, FogEnd = 900f;
    /// <summary>
    /// SciFi lowers this to 0.8; the other five palettes keep the default.
    /// </summary>
    public float SunIntensity = 1.1f;
    /// <summary>Trees are pines (true) or round broadleaf trees (false) by default.</summary>
    public bool Pines;

    /// <summary>
    /// Turns channels of 0 to 255 into the 0 to 1 floats that Color takes, so 51 becomes 0.2.
    /// Nothing is clamped here, so the arguments must already lie in that range.
    /// </summary>
    private static Color C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>
    /// Highway also answers for any value without an arm of its own, so a new environment looks
    /// like Highway until it gets one. The same instance comes back each time, which lets callers
    /// compare palettes by reference.
    /// </summary>
    public static Palette For(GameState.Environment env) => env switch
    {
        GameState.Environment.Snow => Snow,
        GameState.Environment.Desert => Desert,
        GameState.Environment.SciFi => SciFi,
        GameState.Environment.Industry => Industry,
        GameState.Environment.CountrySide => CountrySide,
        _ => Highway,
    };

    /// <summary>
    /// The fallback look of For. It sets neither fog range, sun strength nor Pines, so it shows the
    /// defaults of those fields.
    /// </summary>
    public static readonly Palette Highway = new()
    {
        Name = "Highway",
        Ground = C(92, 138, 64), GroundAlt = C(110, 150, 72), Asphalt = C(58, 60, 64), Shoulder = C(84, 86, 88),
        Marking = C(236, 236, 230), Barrier = C(190, 194, 198), Post = C(120, 124, 128), Trunk = C(96, 70, 46),
        Rock = C(128, 124, 118), Water = C(52, 104, 150), Far = C(78, 110, 82), FarCap = C(120, 150, 118),
        Foliage = [C(46, 102, 48), C(60, 120, 52), C(38, 88, 44), C(84, 134, 56)],
        Buildings = [C(200, 190, 170), C(170, 160, 150), C(214, 206, 190), C(150, 140, 128), C(186, 120, 96)],
        Roofs = [C(150, 60, 46), C(90, 90, 96), C(120, 80, 60)],
        Accents = [C(210, 60, 40), C(40, 110, 190), C(240, 200, 60), C(60, 160, 80)],
        Lamp = C(255, 236, 190), Glow = C(255, 220, 150),
        SkyTop = C(70, 130, 210), SkyHorizon = C(190, 214, 236), SkyBottom = C(120, 140, 130),
        Fog = C(176, 198, 214), Ambient = C(120, 128, 138), Sun = C(255, 246, 228),
    };

    /// <summary>
    /// The only look that turns Pines on. Its fog starts at 120 and ends at 700, nearer than in the
    /// other palettes.
    /// </summary>
    public static readonly Palette Snow = new()
    {
        Name = "Snow",
        Ground = C(232, 238, 244), GroundAlt = C(214, 224, 236), Asphalt = C(70, 74, 80), Shoulder = C(150, 156, 164),
        Marking = C(240, 240, 240), Barrier = C(200, 204, 210), Post = C(110, 114, 120), Trunk = C(86, 64, 48),
        Rock = C(120, 124, 132), Water = C(170, 200, 220), Far = C(150, 160, 176), FarCap = C(248, 250, 255),
        Foliage = [C(36, 78, 58), C(44, 90, 66), C(30, 68, 52)],
        Buildings = [C(160, 90, 70), C(120, 100, 84), C(200, 190, 176)],
        Roofs = [C(240, 244, 250), C(90, 70, 60)],
        Accents = [C(200, 40, 40), C(40, 90, 170)],
        Lamp = C(230, 240, 255), Glow = C(200, 220, 255),
        SkyTop = C(120, 150, 190), SkyHorizon = C(214, 222, 232), SkyBottom = C(200, 206, 214),
        Fog = C(210, 218, 228), Ambient = C(150, 156, 170), Sun = C(236, 240, 255),
        FogStart = 120f, FogEnd = 700f, Pines = true,
    };

    public static readonly Palette Desert = new()
    {
        Name = "Desert",
        Ground = C(214, 178, 122), GroundAlt = C(200, 160, 108), Asphalt = C(74, 70, 68), Shoulder = C(170, 146, 110),
        Marking = C(240, 220, 120), Barrier = C(196, 190, 180), Post = C(140, 130, 118), Trunk = C(110, 84, 56),
        Rock = C(176, 104, 70), Water = C(70, 130, 150), Far = C(190, 120, 84), FarCap = C(214, 150, 104),
        Foliage = [C(96, 134, 70), C(120, 146, 80), C(80, 118, 62)],
        Buildings = [C(226, 206, 170), C(200, 176, 140), C(240, 226, 200)],
        Roofs = [C(170, 90, 60), C(140, 130, 120)],
        Accents = [C(220, 60, 40), C(40, 120, 200), C(250, 200, 40)],
        Lamp = C(255, 230, 180), Glow = C(255, 210, 140),
        SkyTop = C(80, 140, 220), SkyHorizon = C(236, 214, 180), SkyBottom = C(190, 160, 120),
        Fog = C(230, 206, 170), Ambient = C(150, 134, 114), Sun = C(255, 240, 214),
        FogStart = 250f, FogEnd = 1100f,
    };

    /// <summary>
    /// Tunnel compares palettes with this very instance to choose darker walls and a different hill
    /// colour, so a copy with equal values would not be recognised there. Its fog reaches furthest,
    /// to 1400.
    /// </summary>
    public static readonly Palette SciFi = new()
    {
        Name = "SciFi",
        Ground = C(28, 26, 48), GroundAlt = C(36, 30, 62), Asphalt = C(22, 22, 30), Shoulder = C(40, 40, 58),
        Marking = C(90, 240, 255), Barrier = C(70, 74, 100), Post = C(50, 52, 70), Trunk = C(60, 50, 80),
        Rock = C(70, 60, 100), Water = C(20, 40, 90), Far = C(44, 36, 80), FarCap = C(120, 80, 200),
        Foliage = [C(90, 40, 160), C(40, 120, 180)],
        Buildings = [C(54, 58, 86), C(70, 74, 110), C(40, 44, 66), C(90, 96, 130)],
        Roofs = [C(30, 30, 44)],
        Accents = [C(255, 60, 200), C(60, 220, 255), C(140, 90, 255), C(255, 170, 60)],
        Lamp = C(120, 240, 255), Glow = C(255, 80, 220),
        SkyTop = C(10, 8, 30), SkyHorizon = C(90, 40, 120), SkyBottom = C(20, 16, 40),
        Fog = C(60, 30, 90), Ambient = C(80, 70, 120), Sun = C(190, 170, 255),
        FogStart = 300f, FogEnd = 1400f, SunIntensity = 0.8f,
    };

    public static readonly Palette Industry = new()
    {
        Name = "Industry",
        Ground = C(118, 122, 104), GroundAlt = C(130, 130, 118), Asphalt = C(60, 62, 64), Shoulder = C(96, 98, 100),
        Marking = C(236, 230, 200), Barrier = C(180, 180, 176), Post = C(110, 110, 108), Trunk = C(90, 72, 56),
        Rock = C(110, 108, 104), Water = C(70, 96, 110), Far = C(104, 108, 110), FarCap = C(130, 132, 134),
        Foliage = [C(76, 104, 60), C(90, 112, 66)],
        Buildings = [C(150, 150, 146), C(170, 120, 90), C(120, 126, 130), C(190, 180, 160), C(96, 104, 112)],
        Roofs = [C(90, 92, 96), C(140, 60, 50)],
        Accents = [C(220, 120, 30), C(40, 110, 180), C(200, 40, 40), C(60, 150, 90), C(230, 200, 40)],
        Lamp = C(255, 226, 170), Glow = C(255, 190, 110),
        SkyTop = C(110, 130, 160), SkyHorizon = C(196, 196, 190), SkyBottom = C(130, 130, 124),
        Fog = C(180, 180, 174), Ambient = C(130, 130, 130), Sun = C(250, 240, 220),
        FogStart = 150f, FogEnd = 800f,
    };

    public static readonly Palette CountrySide = new()
    {
        Name = "CountrySide",
        Ground = C(128, 170, 76), GroundAlt = C(150, 180, 84), Asphalt = C(64, 64, 66), Shoulder = C(150, 140, 110),
        Marking = C(240, 240, 234), Barrier = C(150, 110, 70), Post = C(110, 80, 50), Trunk = C(100, 74, 50),
        Rock = C(140, 134, 124), Water = C(70, 130, 170), Far = C(96, 140, 90), FarCap = C(140, 176, 120),
        Foliage = [C(64, 130, 58), C(90, 150, 64), C(50, 110, 50)],
        Buildings = [C(180, 50, 40), C(236, 226, 200), C(210, 190, 150)],
        Roofs = [C(110, 60, 40), C(70, 70, 80), C(160, 40, 30)],
        Accents = [C(230, 200, 80), C(200, 160, 70), C(120, 160, 60), C(170, 120, 60)],
        Lamp = C(255, 236, 190), Glow = C(255, 220, 150),
        SkyTop = C(80, 150, 230), SkyHorizon = C(200, 224, 240), SkyBottom = C(140, 160, 120),
        Fog = C(190, 212, 226), Ambient = C(126, 134, 130), Sun = C(255, 248, 230),
    };

    /// <summary>
    /// Next stays below the list's length, so the index is valid for a list with entries; an empty
    /// list throws an index error.
    /// </summary>
    public static Color Pick(Color[] list, Random r) => list[r.Next(list.Length)];

    /// <summary>A colour varied in brightness by up to ±<paramref name="amount"/>.</summary>
    public static Color Vary(Color c, Random r, float amount = 0.08f)
    {
        // Maps a draw of 0 to 1 onto a factor from 1 - amount to 1 + amount. With the default
        // 0.08, a draw of 0.75 gives 1.04 and a draw of 0 gives 0.92.
        float k = 1f + ((float)r.NextDouble() * 2f - 1f) * amount;
        // One factor for all three channels keeps the hue, except where a bright channel is cut
        // off at 1. Alpha is passed on unscaled.
        return new Color(MathX.Clamp01(c.R * k), MathX.Clamp01(c.G * k), MathX.Clamp01(c.B * k), c.A);
    }
}
