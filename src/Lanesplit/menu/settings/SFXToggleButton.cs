namespace Lanesplit.Menu;

/// <summary>The toggle that starts from <see cref="Settings.IsSFXOn"/>.</summary>
public sealed class SFXToggleButton : ToggleButton
{
    protected override void SetUp()
    {
        isOn = Settings.IsSFXOn;
        base.SetUp();
    }
}
