using Lanesplit.Engine;

namespace Lanesplit.Ride.Hints;

/// <summary>
/// A one-time opening animation of the first run. The run controller's start sequence reads
/// <see cref="GameplayOnboardingPref"/> and waits <see cref="AnimationDuration"/> while it is unset;
/// no scene plays the animation yet, so the duration stays 0 and that wait is one frame.
/// </summary>
public sealed class GameplayOnboardingScript : Component
{
    /// <summary>The key set to 1 once the opening animation has played.</summary>
    public const string GameplayOnboardingPref = "GameplayOnboardingShown";

    /// <summary>Seconds the run's start waits for the animation while it has not played.</summary>
    public static float AnimationDuration;

    /// <summary>Game seconds after which <see cref="StartAnimation"/> shows the animation.</summary>
    public const float ShowAfterSeconds = 8f;

    static GameplayOnboardingScript()
    {
        Engine.Engine.RegisterStaticReset(static () => AnimationDuration = 0f);
    }

    public GameObject? onboardingAnimationObject;
    /// <summary>Real seconds the animation shows.</summary>
    public float animationDuration;

    /// <summary>Shows the animation once, records that it played and removes this object.</summary>
    public IEnumerator StartAnimation()
    {
        yield return Wait.Seconds(ShowAfterSeconds);
        onboardingAnimationObject?.SetActive(true);
        yield return Wait.Realtime(animationDuration);
        Prefs.SetInt(GameplayOnboardingPref, 1);
        onboardingAnimationObject?.SetActive(false);
        Destroy(GameObject);
    }
}
