using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt splash: shows the version, classes the device by its memory (the quality class of
/// every stunt scene and the engine's quality level), fills the loading bar and loads the menu
/// after <see cref="timetoLoad"/> seconds.
/// </summary>
public sealed class SplashScreenLoading : Component
{
    public const int LowUpToMB = 2199;
    public const int HighFromMB = 4400;

    public Label? versionNo, loading_Text;
    public Image? loadingbar;
    public GlobalManager? _globalManager;
    public float timetoLoad = 1.5f;
    /// <summary>The memory the class is taken from (the machine's by default; tests set it).</summary>
    public Func<int> MemoryMB = static () => Device.TotalMemoryMB;

    /// <summary>Low up to 2199 MB, High from 4400 MB, Medium between.</summary>
    public static QualitySetting ClassFor(int memoryMB)
        => memoryMB <= LowUpToMB ? QualitySetting.Low : memoryMB >= HighFromMB ? QualitySetting.High : QualitySetting.Medium;

    protected override void Start()
    {
        var g = _globalManager ??= GlobalManager.Shared;
        if (versionNo is { } v) v.Text = "v" + App.Version;
        App.TargetFrameRate = 60;
        int mb = MemoryMB();
        g.Quality = ClassFor(mb);
        Quality.Level = (int)g.Quality;
        Log.Info($"Stunt splash: {mb} MB of memory, quality {g.Quality}");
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
        if (loading_Text is { } t) t.Text = "Loading..";
        yield return Wait.Seconds(timetoLoad);
        yield return null;
        Scenes.LoadAsync((int)ActiveScene.MainMenu);
    }
}
