using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Garage;

/// <summary>
/// The garage's upgrade controls: the full upgrade (speed, braking and handling together) for a
/// free upgrade or coins, or for a rewarded ad, and the four single-stat upgrades for coins. Every
/// attempt redraws the stats panel (which also hands the new top speed to the next run) and the
/// controls: price or "MAX", the level pips of each stat and the free-upgrade badge.
/// </summary>
public partial class GarageManager
{
    public const float GreyedAlpha = 0.6f;
    public const string MaxText = "MAX";
    public const string NotEnoughCoinsText = "Not enough coins";

    /// <summary>Full upgrade for coins (or a held free upgrade), and for a rewarded ad; each has a canvas group on its own object.
    /// The ad control shows its ad icon as child 0 and its free badge as its last child.</summary>
    public Button? speedCoinBtn, speedRevBtn;
    public Button? accelBtn, brakeBtn, handlingBtn, speedBtn;
    /// <summary>The free-upgrade count; its parent object is the count's badge.</summary>
    public Label? freeCustUpgradeTxt;
    public AudioSource? upgradeSound;
    /// <summary>The upgrade controls' area, shown for owned bikes only.</summary>
    public GameObject? upgradePanel;
    /// <summary>Per stat (by <see cref="UpgradeStat"/>): the price label of its control and the row its level pips sit in.</summary>
    public Label?[] upgradePriceTxts = new Label?[4];
    public Transform?[] upgradePips = new Transform?[4];
    public Label? fullUpgradePriceTxt;

    public static readonly Color PipOn = new(1f, 0.72f, 0.1f), PipOff = new(1f, 1f, 1f, 0.18f);

    private void Upgraded(UpgradeResult result)
    {
        if (result == UpgradeResult.Upgraded && upgradeSound.IsAlive()) upgradeSound!.Play();
        else if (result == UpgradeResult.NotEnoughCoins) GeneralPopupMessage.Instance.ShowMessage(NotEnoughCoinsText, 2f);
        else if (result == UpgradeResult.Failed) GeneralPopupMessage.Instance.ShowMessage("Upgrade failed, nothing was spent", 2f);
        HR_MainMenuHandler.Instance?.Update_BikeSpec_UI(false);
        UpdateUpgrade_UI();
        DrawUpgradeControls();
    }

    /// <summary>Full upgrade paid with a held free upgrade, else the coin price.</summary>
    public void UpgradeAllItems_Coins() => Upgraded(StatUpgrade.Full(bikeIndex, FullUpgradePayment.FreeUpgradeOrCoins));

    /// <summary>Full upgrade with a held free upgrade; with none it is paid for like the coin control.</summary>
    public void UpgradeAllItems_FREE() => Upgraded(StatUpgrade.Full(bikeIndex, FullUpgradePayment.FreeUpgradeOrCoins));

    /// <summary>The ad control: it shows its free badge while a free upgrade is held, and then spends
    /// that; otherwise it offers the rewarded ad.</summary>
    public void UpgradeAllItems_AdOrFree()
    {
        if (Free_Upgrade > 0) UpgradeAllItems_FREE();
        else UpgradeAllItems_RewardAd();
    }

    /// <summary>Full upgrade for one rewarded ad; a bike at its top shows no ad.</summary>
    public void UpgradeAllItems_RewardAd()
    {
        int b = bikeIndex;
        if (StatUpgrade.AnyFullStatAtTop(b))
        {
            Upgraded(UpgradeResult.AtTop);
            return;
        }
        if (UpgradeAdButton(b) is { } name)
            AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.Garage, name);
        else Log.Warn("Unhandled bike index for AdRevenueAnalytics.");
        CustomAd.ClickAndSetRewardAdEvent(string.Format(CultureInfo.InvariantCulture, "Upgrade_Bike_{0}", b + 1));
        CustomAd.ShowRewardAd(() => RewardedUpgrade(b), CustomAd.LoadRewardedAd);
    }

    /// <summary>The reward of the upgrade ad: bike <paramref name="b"/>'s full upgrade, nothing taken.</summary>
    public void RewardedUpgrade(int b)
    {
        var result = StatUpgrade.Full(b, FullUpgradePayment.RewardedAd);
        if (this.IsAlive()) Upgraded(result);
    }

    public void UpgradeSpeed() => Upgraded(StatUpgrade.Single(bikeIndex, UpgradeStat.Speed));
    public void UpgradeBrakes() => Upgraded(StatUpgrade.Single(bikeIndex, UpgradeStat.Brakes));
    public void UpgradeHandling() => Upgraded(StatUpgrade.Single(bikeIndex, UpgradeStat.Handling));
    public void UpgradeAcceleration() => Upgraded(StatUpgrade.Single(bikeIndex, UpgradeStat.Acceleration));

    /// <summary>The revenue tag of each bike's upgrade ad (bikes 0..14).</summary>
    private static readonly int[] upgradeAdButtons = { 24, 25, 26, 38, 37, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36 };

    public static AdRevenueAnalytics.ButtonName? UpgradeAdButton(int bike)
        => bike >= 0 && bike < upgradeAdButtons.Length ? (AdRevenueAnalytics.ButtonName)upgradeAdButtons[bike] : null;

    /// <summary>The free-upgrade badge: the count and the ad control's free badge while one is held, else its ad icon.</summary>
    private void UpdateUpgrade_UI()
    {
        int free = Free_Upgrade;
        if (freeCustUpgradeTxt.IsAlive())
        {
            if (free > 0) freeCustUpgradeTxt!.Text = free.ToString(CultureInfo.InvariantCulture);
            freeCustUpgradeTxt!.Transform.Parent?.GameObject.SetActive(free > 0);
        }
        if (speedRevBtn.IsAlive() && speedRevBtn!.Transform.ChildCount > 1)
        {
            var t = speedRevBtn.Transform;
            t.GetChild(0).GameObject.SetActive(free <= 0);
            t.GetChild(t.ChildCount - 1).GameObject.SetActive(free > 0);
        }
    }

    /// <summary>Sets every upgrade control for the shown bike: greyed for a bike not owned, "MAX" and
    /// greyed at a stat's top, the price otherwise; the pips show each stat's level in its table.</summary>
    public void DrawUpgradeControls()
    {
        int b = bikeIndex;
        var row = PlayerBikes.Instance?.bikes is { } bikes && b >= 0 && b < bikes.Length ? bikes[b] : null;
        bool owned = row is not null && GameState.IsBikeUnlocked(b);
        if (upgradePanel.IsAlive()) upgradePanel!.SetActive(owned);
        // The full upgrade is offered only while none of its three stats is at its top.
        bool fullOpen = owned && !StatUpgrade.AnyFullStatAtTop(b);
        Group(speedCoinBtn, fullOpen);
        Group(speedRevBtn, fullOpen);
        if (fullUpgradePriceTxt.IsAlive()) fullUpgradePriceTxt!.Text = fullOpen ? Price() : MaxText;
        for (int s = 0; s < 4; s++)
        {
            var stat = (UpgradeStat)s;
            bool open = owned && !StatUpgrade.IsAtTop(b, stat);
            var control = Control(stat);
            if (control.IsAlive()) control!.Interactable = open;
            var price = upgradePriceTxts[s];
            if (price.IsAlive()) price!.Text = open ? Price() : MaxText;
            if (row is not null) Pips(upgradePips[s], StatUpgrade.Level(stat, b), StatUpgrade.TableLength(row, stat));
        }
        UpdateUpgrade_UI();
    }

    private Button? Control(UpgradeStat s) => s switch
    {
        UpgradeStat.Speed => speedBtn,
        UpgradeStat.Brakes => brakeBtn,
        UpgradeStat.Handling => handlingBtn,
        _ => accelBtn,
    };

    private static string Price() => StatUpgrade.Price.ToString(CultureInfo.InvariantCulture);

    private static void Group(Button? control, bool open)
    {
        if (!control.IsAlive()) return;
        control!.Interactable = open;
        var group = control.GetComponent<CanvasGroup>();
        if (group is not null) Interactable(group, open, GreyedAlpha);
    }

    /// <summary>Lights one pip per step reached: level 0 lights the first, the top lights them all.</summary>
    private static void Pips(Transform? row, int level, int tableLength)
    {
        if (row is null || !row.GameObject.IsAlive()) return;
        int shown = Math.Min(row.ChildCount, Math.Max(1, tableLength));
        for (int i = 0; i < row.ChildCount; i++)
        {
            var pip = row.GetChild(i);
            pip.GameObject.SetActive(i < shown);
            if (i < shown && pip.GameObject.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = new Vector2(i / (float)shown, 0f);
                rect.AnchorMax = new Vector2((i + 1) / (float)shown, 1f);
            }
            var img = pip.GameObject.GetComponent<Image>();
            if (img is not null) img.Color = i <= level ? PipOn : PipOff;
        }
    }
}
