using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// The material sets of one bike model (its paint set and its five skin sets) and the rider's
/// glove and helmet materials. When the model is created it dresses itself from the saved choices:
/// the bought paint while the bike wears it, otherwise the selected skin, and the worn gloves and
/// helmet. The garage writes the same materials while the player browses.
/// </summary>
public sealed class BikeMaterials : Component
{
    public const string DiffuseColor = "_DiffuseColor", DiffuseMap = "_DiffuseMap", MatCapLookup = "_MatCapLookup";

    public Bikes bike = new();
    /// <summary>The catalogue index of the bike this model shows.</summary>
    public int bikeIndex;
    public Material? gloveMat;
    /// <summary>Glove pictures by glove index.</summary>
    public Texture2D?[] gloveTexs = Array.Empty<Texture2D?>();
    /// <summary>The rider's helmet shell; helmet h lays <see cref="LookTextures.Helmet"/> on it.</summary>
    public Material? helmetMat;

    public sealed class Bikes
    {
        public string bikeName = "";
        public BikeBodyMaterial_Col[] bikeColoringColTex = Array.Empty<BikeBodyMaterial_Col>();
        public BikeBodyMaterials[] biketColTex1 = Array.Empty<BikeBodyMaterials>();
        public BikeBodyMaterials[] biketColTex2 = Array.Empty<BikeBodyMaterials>();
        public BikeBodyMaterials[] biketColTex3 = Array.Empty<BikeBodyMaterials>();
        public BikeBodyMaterials[] biketColTex4 = Array.Empty<BikeBodyMaterials>();
        public BikeBodyMaterials[] biketColTex5 = Array.Empty<BikeBodyMaterials>();

        /// <summary>The set of skin <paramref name="skin"/> (0..4), or null for another index.</summary>
        public BikeBodyMaterials[]? SkinSet(int skin) => skin switch
        {
            0 => biketColTex1,
            1 => biketColTex2,
            2 => biketColTex3,
            3 => biketColTex4,
            4 => biketColTex5,
            _ => null,
        };
    }

    /// <summary>A part of the paint set: it takes the paint colour while <see cref="isColoring"/>.</summary>
    public sealed class BikeBodyMaterial_Col
    {
        public bool isColoring = true;
        public Material? material;
        public Texture2D? texture;
        /// <summary>The part's factory colour.</summary>
        public Color color = Color.White;
        public Texture2D? matCapTex;
    }

    public sealed class BikeBodyMaterials
    {
        public Material? material;
        public Texture2D? texture;
        public Color color = Color.White;
        public Texture2D? matCapTex;
    }

    protected override void Awake() => DressFromSaved();

    /// <summary>Dresses the model from the saved keys of its bike: paint or skin, gloves, helmet.</summary>
    public void DressFromSaved()
    {
        int i = bikeIndex;
        if (GarageManager.WearsPaint(i))
        {
            var colour = Prefs.HasKey(GameState.BikeColorKey(i)) ? GameState.LoadBikeColor(i) : Color.White;
            WearPaint(colour);
        }
        else
        {
            WearSkin(GarageManager.SelectedSkin(i));
        }
        WearGlove(GameState.SelectedGlove);
        WearHelmet(GameState.SelectedHelmet);
    }

    /// <summary>The paint set with <paramref name="colour"/> on its colouring parts (the others keep theirs).</summary>
    public void WearPaint(Color colour)
    {
        foreach (var e in bike.bikeColoringColTex)
        {
            var m = e?.material;
            if (m is null) continue;
            m.SetTexture(DiffuseMap, e!.texture);
            if (e.isColoring) m.SetColor(DiffuseColor, colour);
            if (e.matCapTex is not null) m.SetTexture(MatCapLookup, e.matCapTex);
            m.SetTexture(Material.MainTexProperty, e.texture);
            if (e.isColoring) m.SetColor(Material.ColorProperty, colour);
        }
    }

    /// <summary>The paint set in its factory colours, every part included.</summary>
    public void WearFactoryPaint()
    {
        foreach (var e in bike.bikeColoringColTex)
        {
            var m = e?.material;
            if (m is null) continue;
            m.SetColor(DiffuseColor, e!.color);
            m.SetTexture(DiffuseMap, e.texture);
            if (e.matCapTex is not null) m.SetTexture(MatCapLookup, e.matCapTex);
            m.SetTexture(Material.MainTexProperty, e.texture);
            m.SetColor(Material.ColorProperty, e.color);
        }
    }

    /// <summary>Sets the colour of the paint set's colouring parts only (a preview).</summary>
    public void TintPaint(Color colour)
    {
        foreach (var e in bike.bikeColoringColTex)
        {
            if (e?.material is not { } m || !e.isColoring) continue;
            m.SetColor(DiffuseColor, colour);
            m.SetColor(Material.ColorProperty, colour);
        }
    }

    /// <summary>Skin set <paramref name="skin"/> (0..4); another index applies nothing.</summary>
    public void WearSkin(int skin)
    {
        var set = bike.SkinSet(skin);
        if (set is null) return;
        foreach (var e in set)
        {
            var m = e?.material;
            if (m is null) continue;
            m.SetColor(DiffuseColor, e!.color);
            m.SetColor(Material.ColorProperty, e.color);
            if (e.texture is not null) m.SetTexture(DiffuseMap, e.texture);
            if (e.matCapTex is not null) m.SetTexture(MatCapLookup, e.matCapTex);
            m.SetTexture(Material.MainTexProperty, e.texture);
        }
    }

    /// <summary>Lays glove set <paramref name="glove"/> on the rider's gloves (in white, so the picture shows as drawn); an index without a picture is logged and changes nothing.</summary>
    public void WearGlove(int glove)
    {
        if (gloveMat is null) return;
        if (glove < 0 || glove >= gloveTexs.Length || gloveTexs[glove] is null)
        {
            Log.Warn("BikeMaterials: bike " + bikeIndex.ToString(CultureInfo.InvariantCulture) + " has no glove " + glove.ToString(CultureInfo.InvariantCulture) + "; the gloves stay as they are");
            return;
        }
        gloveMat.SetTexture(Material.MainTexProperty, gloveTexs[glove]);
        // The picture carries the colour (the bare material is the dark glove of riders without one).
        gloveMat.SetColor(Material.ColorProperty, Color.White);
    }

    /// <summary>Puts helmet <paramref name="helmet"/> on the rider (helmet 0 is the factory one).</summary>
    public void WearHelmet(int helmet)
    {
        if (helmetMat is null) return;
        if (helmet < 0) helmet = 0;
        helmetMat.SetTexture(Material.MainTexProperty, LookTextures.Helmet(helmet));
        helmetMat.SetColor(Material.ColorProperty, LookTextures.HelmetTint(bikeIndex, helmet));
    }
}
