using System.Text.Json;
using Lanesplit.Engine;
using Lanesplit.Ride.Weather;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// How the catalogue reads a material: its descriptor names the kind, a sky (three colours of a
/// gradient) or a paint (one colour). One reader serves every material key, as the catalogue keeps
/// one reader per type.
/// </summary>
public static class CatalogueMaterials
{
    public const string SkyKind = "Sky", PaintKind = "Paint";

    /// <summary>The racing riders' paints (bike bodies) and suits, by catalogue key.</summary>
    public static readonly (string key, float[] colour)[] RacingPaints =
    [
        ("Racing/Materials/bike_0", [0.95f, 0.45f, 0.05f]),
        ("Racing/Materials/bike_1", [0.1f, 0.75f, 0.3f]),
        ("Racing/Materials/bike_2", [0.6f, 0.15f, 0.85f]),
        ("Racing/Materials/bike_3", [0.95f, 0.85f, 0.1f]),
        ("Racing/Materials/rider_0", [0.16f, 0.18f, 0.3f]),
        ("Racing/Materials/rider_1", [0.55f, 0.1f, 0.12f]),
        ("Racing/Materials/rider_2", [0.2f, 0.2f, 0.22f]),
        ("Racing/Materials/rider_3", [0.05f, 0.45f, 0.5f]),
    ];

    static CatalogueMaterials()
    {
        Catalogue.RegisterDecoder<Material>(Decode);
    }

    /// <summary>Makes sure the reader is registered (the first use of the class registers it).</summary>
    public static void EnsureRegistered() { }

    private static Material? Decode(byte[] bytes, string key)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        string kind = root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : SkyKind;
        Color C(string name) => root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array && a.GetArrayLength() >= 3
            ? new Color(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle())
            : throw new InvalidDataException("material '" + key + "' has no colour '" + name + "'");
        return kind switch
        {
            PaintKind => new Material(C("colour"), key),
            SkyKind => SkyMaterials.Gradient(key, C("top"), C("horizon"), C("bottom")),
            _ => throw new InvalidDataException("material '" + key + "' is of an unknown kind '" + kind + "'"),
        };
    }
}
