namespace Lanesplit.Menu;

/// <summary>The toggle that starts from <see cref="Settings.IsGameplayMusicOn"/>.</summary>
public sealed class GameplayMusicToggleButton : ToggleButton
{
    protected override void SetUp()
    {
        isOn = Settings.IsGameplayMusicOn;
        base.SetUp();
    }
}
