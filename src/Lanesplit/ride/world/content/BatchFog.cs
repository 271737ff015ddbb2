using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// The fog of a batch's stretch of road: a volume across the road at each batch's start sets it as
/// the bike enters. Factories and tanks thicken the environment's fog into a smoky haze, open fields
/// and plains thin it toward the horizon's colour.
/// </summary>
internal static class BatchFog
{
    private static readonly Color Smoke = new(0.59f, 0.55f, 0.49f);

    /// <summary>How hazy a batch's air is: above 0 smoky, below 0 clearer than its environment.</summary>
    public static float Haze(PatchRecipe r)
    {
        float h = 0f;
        if (r.Has(Scenery.Factories)) h += 0.35f;
        if (r.Has(Scenery.Tanks)) h += 0.15f;
        if (r.Has(Scenery.Containers)) h += 0.1f;
        if (r.Has(Scenery.Village)) h += 0.05f;
        if (r.Has(Scenery.Fields)) h -= 0.15f;
        if (r.Has(Scenery.Plains)) h -= 0.15f;
        return Math.Clamp(h, -0.25f, 0.6f);
    }

    /// <summary>Puts the fog volume at the start of a batch (0 on its local z).</summary>
    public static void Place(GameObject root, PatchRecipe recipe)
    {
        var p = recipe.Palette;
        float haze = Haze(recipe);
        var go = new GameObject("Fog", root.Transform) { Layer = WorldLayers.Trigger };
        go.Transform.LocalPosition = new Vector3(0f, 3f, 4f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadLayout.BarrierOffset * 2f, 8f, 3f);
        var fog = go.AddComponent<BatchFogSettingsTrigger>();
        fog.fogEnabled = true;
        fog.fogMode = FogMode.Linear;
        fog.fogColor = haze >= 0f ? Color.Lerp(p.Fog, Smoke, haze) : Color.Lerp(p.Fog, p.SkyHorizon, -haze);
        fog.fogStartDistance = p.FogStart * (1f - haze * 0.9f);
        fog.fogEndDistance = p.FogEnd * (1f - haze * 0.8f);
    }
}
