namespace Lanesplit.Menu;

/// <summary>The toggle that starts from <see cref="Settings.IsBackgroundMusicOn"/>.</summary>
public sealed class MusicToggleButton : ToggleButton
{
    protected override void SetUp()
    {
        isOn = Settings.IsBackgroundMusicOn;
        base.SetUp();
    }
}
