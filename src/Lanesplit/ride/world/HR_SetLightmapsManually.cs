using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// Copies baked light from one copy of a piece of scenery to another: index by index over the
/// target's renderers, each takes the lightmap and its placement of the reference's renderer of the
/// same index. Reached through <see cref="Instance"/>.
/// </summary>
public sealed class HR_SetLightmapsManually : Component
{
    private static HR_SetLightmapsManually? _instance;

    static HR_SetLightmapsManually()
    {
        Engine.Engine.RegisterStaticReset(static () => _instance = null);
    }

    public List<Renderer> referenceRenderers = new();
    public List<Renderer> targetRenderers = new();

    /// <summary>The live one, or a new object "SetLightmaps" carrying one.</summary>
    public static HR_SetLightmapsManually Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = FindFirstOfType<HR_SetLightmapsManually>() ?? new GameObject("SetLightmaps").AddComponent<HR_SetLightmapsManually>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    public void AlignLightmaps(GameObject reference, GameObject target)
    {
        reference.GetComponentsInChildren(referenceRenderers, includeInactive: true);
        target.GetComponentsInChildren(targetRenderers, includeInactive: true);
        int n = targetRenderers.Count;
        // A reference with fewer renderers than the target has nothing to give the rest.
        if (referenceRenderers.Count < n)
        {
            Log.Warn($"HR_SetLightmapsManually: {reference.Name} has {referenceRenderers.Count} renderers for the {n} of {target.Name}; the rest keep their lightmaps");
            n = referenceRenderers.Count;
        }
        for (int i = 0; i < n; i++)
        {
            targetRenderers[i].LightmapIndex = referenceRenderers[i].LightmapIndex;
            targetRenderers[i].LightmapScaleOffset = referenceRenderers[i].LightmapScaleOffset;
        }
    }
}
