using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The menu's balance: shows the user file's currency when enabled and after each balance update.</summary>
public sealed class StuntBalanceLabel : Component
{
    public Label? text;

    protected override void OnEnable()
    {
        StuntAssets.UserData.UpdateUserCurrencyEvent += Refresh;
        Refresh();
    }

    protected override void OnDisable() => StuntAssets.UserData.UpdateUserCurrencyEvent -= Refresh;

    private void Refresh()
    {
        if (text is { } t) t.Text = StuntAssets.UserData.Balance.ToString(CultureInfo.InvariantCulture);
    }
}
