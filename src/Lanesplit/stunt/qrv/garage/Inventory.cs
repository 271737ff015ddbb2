using Lanesplit.Engine;

namespace QRV.Garage;

/// <summary>The customisation catalogue a customisation screen would show: part models and
/// pictures, colours, textures, materials and the upgrade parts with their prices.</summary>
public sealed class Inventory
{
    public List<Spoiler> Spoilers = [];
    public List<Sprite> rims_Sprite = [], spoiler_Sprite = [], decal_Sprite = [], camber_Sprite = [], suspension_Sprite = [],
        neon_Sprite = [], paint_Sprite = [], roofscope_Sprite = [], windowTint_Sprite = [], interior_Sprite = [],
        noPlate_Sprite = [], bodyKits_Sprite = [];
    public List<Color> neonColors = [], BodyColors = [], WindowsTintColors = [], InteriorColors = [];
    public List<Sprite> carTextures = [], NoPlateTextures = [], decalTextures = [];
    public Material? windowTint, noPlate_mat;
    public List<Part> speed_parts = [], acceleration_parts = [], braking_parts = [], handling_parts = [];

    public sealed class Spoiler
    {
        public GameObject? Spoiler_obj;
        public Sprite? Spoiler_Img;
    }

    public sealed class Part
    {
        public string part_name = "";
        public Sprite? part_Img;
        public int price;
    }
}
