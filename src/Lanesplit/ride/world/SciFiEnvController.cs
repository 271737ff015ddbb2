using System.Collections;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Weather;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Ride.World;

/// <summary>
/// The sci-fi environment's look: it removes what the sci-fi road does without, lets the cameras see
/// 4000 m, lays a long fog and shows one of the sci-fi skies from the catalogue, the next one in turn
/// on each sci-fi run of an app launch, turning slowly (also while paused). Outside the sci-fi
/// environment it removes itself.
/// </summary>
public sealed class SciFiEnvController : Component
{
    public const float camFarDist = 4000f;
    public const int fogEndValue = 4000;

    public GameObject[] destroyOnScifiSelected = [];
    /// <summary>Cameras whose far clip is extended; empty takes every virtual camera of the scene.</summary>
    public List<VirtualCameraBase> virtualCameras = new();
    public AssetReference[] scifiSkyboxMaterials = [];
    public float rotationSpeed = 2f;
    public bool isFogEnalbe = true;
    public Color fogColor = new(0.16f, 0.1f, 0.3f);
    public float rotation;

    /// <summary>The next sky to use; kept for as long as the app runs.</summary>
    public static int skyboxIndex;

    static SciFiEnvController()
    {
        Engine.Engine.RegisterStaticReset(static () => skyboxIndex = 0);
        CatalogueMaterials.EnsureRegistered();
    }

    protected override void Awake()
    {
        if (GameState.CurrentEnvironment != GameState.Environment.SciFi)
        {
            Destroy(GameObject);
            return;
        }
        foreach (var go in destroyOnScifiSelected)
            if (go.IsAlive()) Destroy(go);
        if (virtualCameras.Count == 0) virtualCameras = FindAllOfType<VirtualCameraBase>(includeInactive: true);
        foreach (var vc in virtualCameras)
            if (vc.IsAlive()) vc.Lens.FarClip = camFarDist;
        StartRoutine(LoadSky());
        if (isFogEnalbe)
        {
            RenderSettings.FogEnabled = true;
            RenderSettings.FogColor = fogColor;
            RenderSettings.FogEnd = fogEndValue;
        }
        else RenderSettings.FogEnabled = false;
    }

    private IEnumerator LoadSky()
    {
        if (scifiSkyboxMaterials.Length == 0) yield break;
        if (skyboxIndex >= scifiSkyboxMaterials.Length) skyboxIndex = 0;
        var handle = Catalogue.LoadAssetAsync<Material>(scifiSkyboxMaterials[skyboxIndex]);
        yield return handle;
        if (handle.Status == AsyncStatus.Succeeded && handle.Result is { } sky) RenderSettings.SkyMaterial = sky;
        else Log.Error("Sci-Fi SkyBox Not Instantiated " + (handle.OperationException?.Message ?? ""));
        skyboxIndex++;
    }

    protected override void LateUpdate()
    {
        rotation += Time.UnscaledDelta * rotationSpeed;
        if (RenderSettings.SkyMaterial is { } sky) SkyMaterials.SetRotation(sky, rotation);
    }

    // ---- the sky descriptors of the catalogue ----

    /// <summary>The catalogue keys of the sci-fi skies and their descriptors.</summary>
    public static readonly (string key, float[] top, float[] horizon, float[] bottom)[] Skies =
    [
        ("SciFi/Sky/Nebula", [0.08f, 0.04f, 0.2f], [0.55f, 0.2f, 0.6f], [0.05f, 0.02f, 0.1f]),
        ("SciFi/Sky/Aurora", [0.02f, 0.1f, 0.16f], [0.2f, 0.75f, 0.6f], [0.02f, 0.05f, 0.08f]),
        ("SciFi/Sky/RedGiant", [0.16f, 0.03f, 0.06f], [0.95f, 0.38f, 0.2f], [0.1f, 0.03f, 0.04f]),
    ];

    /// <summary>The sci-fi skies as catalogue references, in order.</summary>
    public static AssetReference[] SkyReferences() => Array.ConvertAll(Skies, static s => new AssetReference(s.key));
}
