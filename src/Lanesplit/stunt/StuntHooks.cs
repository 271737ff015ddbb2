using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Where the car, opponents and cameras plug into the stunt scenes. The car's code fills these in
/// its part of <see cref="InstallComponents"/>; each hook left empty does nothing (no intro: the race
/// starts at once; no camera script: the camera stays on its rig; no car factory: no car).
/// </summary>
public static partial class StuntHooks
{
    /// <summary>The intro cinematic's template (the race controller's <c>Start_Cine_Obj</c>).</summary>
    public static Prefab? IntroTemplate;

    /// <summary>Called with the camera rig and the main camera under it while the race scene is built.</summary>
    public static Action<GameObject, Camera>? SetUpCamera;

    /// <summary>Called with a race instance's root and its track while the race template builds.</summary>
    public static Action<GameObject, StuntTrack>? SetUpRace;

    /// <summary>Called with the race controller once its scene references are set, before it wakes.</summary>
    public static Action<GameManager>? SetUpRaceScene;

    private static bool installed;

    /// <summary>Installs the components' hooks once per process.</summary>
    public static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        InstallComponents();
    }

    static partial void InstallComponents();
}
