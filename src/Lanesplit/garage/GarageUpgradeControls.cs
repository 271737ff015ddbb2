/*
 * Lays out the upgrade controls and stores them in the garage manager, whose methods handle the
 * clicks and do the later redrawing. Build runs once per garage screen; prices and the free count
 * start blank, and what depends on the bike is set when the manager draws its controls. The two
 * sides are tied by position: price labels and pip rows are indexed by UpgradeStat value, and the
 * ad control's first and last children are switched by place. Reordering either here breaks the
 * manager's drawing.
 */
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Garage;

/// <summary>
/// Builds the upgrade area of the garage's bike panel (shown for owned bikes, above the ride
/// button): a row of four single-stat controls, each with its name, level pips and price, and
/// below it the full upgrade for coins beside the full upgrade for a rewarded ad, whose corner
/// badge counts the free upgrades held.
/// </summary>
public static class GarageUpgradeControls
{
    /// <summary>Pips made per stat; a stat shows as many as its table has steps.</summary>
    public const int MaxPips = 8;

    /// <summary>
    /// The coin and ad colours equal those of the coin and ad unlock controls on the garage screen;
    /// change them together to keep the match.
    /// </summary>
    public static readonly Color SingleColour = new(0.2f, 0.36f, 0.62f), CoinColour = new(0.95f, 0.65f, 0.08f), AdColour = new(0.65f, 0.25f, 0.9f);

    /// <summary>
    /// Indexed by the numeric value of UpgradeStat, like the actions array in Build. A different
    /// order would put a caption on another stat's control.
    /// </summary>
    private static readonly string[] Captions = { "SPEED", "BRAKES", "HANDLING", "ACCEL" };

    public static void Build(GarageManager garage, Transform panel)
    {
        var area = UiFactory.Rect(panel, "Upgrades", Vector2.Zero);
        // Starts 18 above the ride button, which ends at 36 + 130 = 166. The height of 212 holds
        // the single row (108), a gap of 12 and the full-upgrade row (92).
        area.StretchAlongEdge(RectEdge.Bottom, 184f, 212f, 32f, 32f);
        garage.upgradePanel = area.GameObject;

        var singles = UiFactory.Rect(area.Transform, "Single Upgrades", Vector2.Zero);
        singles.StretchAlongEdge(RectEdge.Top, 0f, 108f);
        Action[] actions = { garage.UpgradeSpeed, garage.UpgradeBrakes, garage.UpgradeHandling, garage.UpgradeAcceleration };
        for (int s = 0; s < 4; s++)
        {
            var b = MenuLook.BigButton(singles.Transform, Captions[s] + " Upgrade", "", Vector2.Zero, SingleColour, actions[s], 26f);
            // Each control takes a quarter of the width. For s = 1 that is 0.25 to 0.5, drawn in
            // by 6 on both sides, which makes gaps of 12; the outer edges of the first and last
            // stay flush.
            b.RectTransform.AnchorMin = new Vector2(s / 4f, 0f);
            b.RectTransform.AnchorMax = new Vector2((s + 1) / 4f, 1f);
            b.RectTransform.OffsetMin = new Vector2(s == 0 ? 0f : 6f, 0f);
            b.RectTransform.OffsetMax = new Vector2(s == 3 ? 0f : -6f, 0f);
            // Taken while the caption does not exist yet, so the label found is the button's own.
            var price = b.GetComponentInChildren<Label>(true)!;
            price.RectTransform.StretchAlongEdge(RectEdge.Bottom, 6f, 36f);
            garage.upgradePriceTxts[s] = price;
            var caption = UiFactory.Label(b.Transform, "Caption", Captions[s], 24f);
            // Within the height of 108, caption (8 to 38), pips (44 to 58) and price (66 to 102)
            // stack without touching.
            caption.RectTransform.StretchAlongEdge(RectEdge.Top, 8f, 30f);
            caption.FontStyle = FontStyle.Bold;
            garage.upgradePips[s] = Pips(b.Transform);
            switch ((UpgradeStat)s)
            {
                case UpgradeStat.Speed: garage.speedBtn = b; break;
                case UpgradeStat.Brakes: garage.brakeBtn = b; break;
                case UpgradeStat.Handling: garage.handlingBtn = b; break;
                default: garage.accelBtn = b; break;
            }
        }

        var coin = MenuLook.BigButton(area.Transform, "Full Upgrade Coins", "", Vector2.Zero, CoinColour, garage.UpgradeAllItems_Coins, 34f);
        coin.RectTransform.AnchorMin = new Vector2(0f, 0f);
        coin.RectTransform.AnchorMax = new Vector2(0.6f, 0f);
        coin.RectTransform.OffsetMin = new Vector2(0f, 0f);
        // Both anchors have y = 0, so this y offset is the button's height.
        coin.RectTransform.OffsetMax = new Vector2(-6f, 92f);
        // The manager greys the control through this group; without it the button would stop
        // responding but not fade.
        coin.GameObject.AddComponent<CanvasGroup>();
        var coinPrice = coin.GetComponentInChildren<Label>(true)!;
        coinPrice.Alignment = TextAnchor.MiddleRight;
        coinPrice.RectTransform.Stretch(0f, 0f, 22f, 0f);
        garage.fullUpgradePriceTxt = coinPrice;
        var coinCaption = UiFactory.Label(coin.Transform, "Caption", "FULL UPGRADE", 28f, TextAnchor.MiddleLeft);
        coinCaption.RectTransform.Stretch(22f, 0f, 120f, 0f);
        coinCaption.FontStyle = FontStyle.Bold;
        garage.speedCoinBtn = coin;

        // The ad control's children: 0 the ad icon, ..., last the free badge.
        var ad = UiFactory.Button(area.Transform, "Full Upgrade Ad", "", Vector2.Zero, garage.UpgradeAllItems_AdOrFree, 28f);
        // This button comes from the plain factory, so the rounded look is applied by hand. Sliced
        // keeps the corners unstretched.
        var adImage = ad.GetComponent<Image>()!;
        adImage.Sprite = MenuLook.Rounded;
        adImage.Type = ImageType.Sliced;
        adImage.Color = AdColour;
        var adLabel = ad.GetComponentInChildren<Label>(true)!;
        ad.RectTransform.AnchorMin = new Vector2(0.6f, 0f);
        ad.RectTransform.AnchorMax = new Vector2(1f, 0f);
        ad.RectTransform.OffsetMin = new Vector2(6f, 0f);
        ad.RectTransform.OffsetMax = new Vector2(0f, 92f);
        ad.GameObject.AddComponent<CanvasGroup>();
        var icon = UiFactory.Label(ad.Transform, "Ad Icon", "WATCH AD", 28f);
        icon.RectTransform.Stretch();
        icon.FontStyle = FontStyle.Bold;
        // The button's own label was child 0; the manager shows and hides child 0 as the ad icon,
        // so the icon must move ahead of it.
        icon.Transform.SetSiblingIndex(0);
        adLabel.GameObject.SetActive(false);
        // Has to remain the last child, because the manager switches whichever child is last.
        // Anything added to the ad control after it would be toggled in its place.
        var freeBadge = UiFactory.Label(ad.Transform, "Free Badge", "FREE", 32f);
        freeBadge.RectTransform.Stretch();
        freeBadge.FontStyle = FontStyle.Bold;
        freeBadge.Color = new Color(0.6f, 1f, 0.6f);
        freeBadge.GameObject.SetActive(false);
        garage.speedRevBtn = ad;

        var count = MenuLook.RoundedPanel(area.Transform, "Free Upgrade Count", MenuLook.Danger, new Vector2(56f, 44f));
        // Straddles the ad control's top edge, from 70 to 114 above the area's bottom, and sticks
        // out 8 to the right. Its parent is the area, not the ad control, so it neither fades with
        // that control nor becomes its last child.
        count.RectTransform.Place(new Vector2(1f, 0f), new Vector2(8f, 92f), new Vector2(56f, 44f), new Vector2(1f, 0.5f));
        count.RaycastTarget = false;
        var countText = UiFactory.Label(count.Transform, "Label", "", 26f);
        countText.RectTransform.Stretch();
        countText.FontStyle = FontStyle.Bold;
        // The manager hides the count by switching this label's parent, so the label must stay
        // directly under the plate.
        garage.freeCustUpgradeTxt = countText;
        count.GameObject.SetActive(false);

        var sound = garage.GameObject.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        // The game's shared chime, made on a worker while the program starts.
        sound.Clip = AudioClips.Get("Chime") ?? SynthClips.Chime();
        garage.upgradeSound = sound;
    }

    /// <summary>
    /// Makes the full set of pips once. The manager later hides the surplus and spreads the rest: a
    /// table of 5 steps shows five pips, each a fifth wide, and hides three, while a table of more
    /// than 8 still shows 8.
    /// </summary>
    private static Transform Pips(Transform control)
    {
        var row = UiFactory.Rect(control, "Pips", Vector2.Zero);
        row.StretchAlongEdge(RectEdge.Top, 44f, 14f, 16f, 16f);
        for (int i = 0; i < MaxPips; i++)
        {
            var pip = UiFactory.Image(row.Transform, "Pip", GarageManager.PipOff, Vector2.Zero);
            pip.RaycastTarget = false;
            pip.RectTransform.AnchorMin = new Vector2(i / (float)MaxPips, 0f);
            pip.RectTransform.AnchorMax = new Vector2((i + 1) / (float)MaxPips, 1f);
            // The inset of 2 on each side leaves 4 between pips, and survives the respacing
            // because that changes only the anchors.
            pip.RectTransform.OffsetMin = new Vector2(2f, 0f);
            pip.RectTransform.OffsetMax = new Vector2(-2f, 0f);
        }
        return row.Transform;
    }
}
