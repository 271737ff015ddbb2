using Lanesplit.Engine;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// Short glows along the screen's edges under the riding interface: the side a near miss passed
/// lights up, and a scrape along a guard rail tints the edges. The middle of the screen, where the
/// road is, stays clear.
/// </summary>
public sealed class HudEffects : Component
{
    private static HudEffects? registered;

    static HudEffects()
    {
        Engine.Engine.RegisterStaticReset(static () => registered = null);
    }

    public static readonly Color NearMissColor = new(1f, 0.85f, 0.25f, 1f);
    public static readonly Color RailColor = new(1f, 0.35f, 0.15f, 1f);

    /// <summary>Glow along the left and the right edge (a sideways gradient each).</summary>
    public Image? leftGlow, rightGlow;
    /// <summary>Glow around all edges.</summary>
    public Image? edgeGlow;
    /// <summary>Peak opacity of a near-miss glow and of a rail glow.</summary>
    public float nearMissAlpha = 0.45f, railAlpha = 0.5f;
    public float fadeSeconds = 0.35f;

    protected override void Awake() => registered = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    protected override void OnEnable() => HR_PlayerHandler.OnNearMiss += OnNearMiss;

    protected override void OnDisable() => HR_PlayerHandler.OnNearMiss -= OnNearMiss;

    /// <summary>The bike scraped a guard rail.</summary>
    public static void RailHit()
    {
        if (registered.IsAlive()) registered!.Glow(registered.edgeGlow, RailColor, registered.railAlpha);
    }

    private void OnNearMiss(int points, HR_DynamicScoreDisplayer.Side side)
        => Glow(side == HR_DynamicScoreDisplayer.Side.Left ? leftGlow : rightGlow, NearMissColor, nearMissAlpha);

    private void Glow(Image? image, Color color, float alpha)
    {
        if (image is null) return;
        Tween.Kill(image);
        image.Enabled = true;
        image.Color = new Color(color.R, color.G, color.B, alpha);
        image.TweenFade(0f, fadeSeconds).SetTarget(image);
    }
}
