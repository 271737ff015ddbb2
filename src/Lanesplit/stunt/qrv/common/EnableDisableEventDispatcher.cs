using Lanesplit.Engine;
using QRV.Currency;

namespace QRV.Common;

/// <summary>
/// Wires the currency events of the user-file asset (which outlives scenes) while its object is
/// enabled: the balance label's update, the menu's free-coin notice (reached by message as
/// "RewardedAdCallBackMethod") and the label's coin addition; removes the same handlers when
/// disabled, so enabling it again never adds a second copy.
/// </summary>
public sealed class EnableDisableEventDispatcher : Component
{
    public CurrencyManagerMono? currencyManagerMono;
    public Component? menuManager;
    public UserDataJason_SO? currencySystem;

    private UserDataJason_SO? wired;
    private Action? onUpdate;
    private Action<int>? onAddCoins, onAnimCoins;

    protected override void OnEnable()
    {
        if (wired is not null || currencySystem is null) return;
        wired = currencySystem;
        onAddCoins ??= amount => { if (menuManager.IsAlive()) menuManager!.SendMessage("RewardedAdCallBackMethod", amount); };
        wired.AddCoinsCallBackMethod += onAddCoins;
        if (currencyManagerMono is { } label)
        {
            onUpdate = label.UpdateUserCurrencyUi;
            onAnimCoins = label.AnimateCoinsAddition;
            wired.UpdateUserCurrencyEvent += onUpdate;
            wired.AddAnimCoinCallBackMethod += onAnimCoins;
        }
    }

    protected override void OnDisable()
    {
        if (wired is not { } w) return;
        w.AddCoinsCallBackMethod -= onAddCoins;
        if (onUpdate is not null) w.UpdateUserCurrencyEvent -= onUpdate;
        if (onAnimCoins is not null) w.AddAnimCoinCallBackMethod -= onAnimCoins;
        onUpdate = null;
        onAnimCoins = null;
        wired = null;
    }
}
