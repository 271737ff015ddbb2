using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt splash until the real splash screen is built: takes the quality class from the engine's
/// quality level, fills the loading bar over <see cref="timetoLoad"/> and loads the menu.
/// </summary>
public sealed class StuntSplashStandIn : Component
{
    public float timetoLoad = 1.5f;
    public Image? loadingbar;

    protected override void Start()
    {
        var g = GlobalManager.Shared;
        g.Quality = (QualitySetting)Math.Clamp(Quality.Level, 0, 2);
        g.PFlow = PanelFlow.Nil;
        if (loadingbar is { } bar)
        {
            bar.FillAmount = 0f;
            bar.TweenFillAmount(1f, timetoLoad + 1f).SetEase(Ease.Linear);
        }
        StartRoutine(LoadMenu());
    }

    private IEnumerator LoadMenu()
    {
        yield return Wait.Seconds(timetoLoad + 1f);
        Scenes.LoadAsync((int)ActiveScene.MainMenu);
    }
}
