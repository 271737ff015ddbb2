using System.Globalization;
using Lanesplit.Engine;

namespace QRV.Currency;

/// <summary>The stunt balance label: shows the user file's currency, and adds claimed coins.</summary>
public sealed class CurrencyManagerMono : Component
{
    public Label? currencyTxt;
    public UserDataJason_SO? currencySystem;
    /// <summary>Kept for the menu; the label does not use it.</summary>
    public Component? menuManager;

    protected override void OnEnable() => UpdateUserCurrencyUi();

    public void UpdateUserCurrencyUi()
    {
        if (currencySystem is null) return;
        int balance = currencySystem.Balance;
        if (currencyTxt is { } t) t.Text = balance.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds <paramref name="amount"/> to the balance and shows the new balance.</summary>
    public void AnimateCoinsAddition(int amount)
    {
        if (currencySystem is null) return;
        currencySystem.AddAmount(amount);
        UpdateUserCurrencyUi();
    }
}
