using Lanesplit.Engine;
using Lanesplit.Ride.Hud;

namespace Lanesplit.Ride.Gauges;

/// <summary>
/// The gameplay camera's motion blur, drawn as speed streaks: thin lines radiating from the middle of
/// the screen, clear in the centre, on a canvas under the riding interface. The effect shows while the
/// component is enabled, at the strength <see cref="amount"/> (0..1); it fades in over
/// <see cref="fadeInSeconds"/> and goes at once when disabled. The streaks jump to a new angle a few
/// times a second so they read as movement. Where the quality level draws screen effects, the
/// camera's own blur (<see cref="post"/>, which smears the picture outwards) follows it.
/// </summary>
public sealed class MotionBlur : Component
{
    /// <summary>Strength of the effect, 0..1.</summary>
    public float amount = 0.6f;
    public float fadeInSeconds = 0.2f;
    /// <summary>How many times a second the streaks move on.</summary>
    public float jumpsPerSecond = 24f;
    /// <summary>The streak image (a square larger than the screen, centred on it).</summary>
    public Image? streaks;
    /// <summary>The main camera's screen blur, switched and scaled with this effect.</summary>
    public Lanesplit.Engine.MotionBlur? post;
    /// <summary>The screen blur's strength against the streaks'.</summary>
    public float postShare = 0.5f;

    private float shown;
    private float nextJump;
    private float angle;
    private int jumps;

    protected override void OnEnable()
    {
        shown = 0f;
        nextJump = 0f;
        Show(0f);
    }

    protected override void OnDisable()
    {
        shown = 0f;
        if (streaks.IsAlive()) streaks!.GameObject.SetActive(false);
        if (post.IsAlive()) post!.Enabled = false;
    }

    protected override void Update()
    {
        shown = fadeInSeconds > 0f ? MathX.MoveTowards(shown, 1f, Time.UnscaledDelta / fadeInSeconds) : 1f;
        Show(shown * MathX.Clamp01(amount));
    }

    private void Show(float alpha)
    {
        if (post.IsAlive())
        {
            // Half strength: the full screen blur smears the traffic ahead too much to ride by.
            post!.Amount = alpha * postShare;
            if (!post.Enabled) post.Enabled = true;
        }
        if (!streaks.IsAlive()) return;
        var img = streaks!;
        if (!img.GameObject.ActiveSelf) img.GameObject.SetActive(true);
        var c = img.Color;
        img.Color = new Color(c.R, c.G, c.B, alpha);
        if (!HudDrawing.Active) return;
        float now = Time.RealtimeSinceStartup;
        if (now < nextJump) return;
        nextJump = now + 1f / MathF.Max(1f, jumpsPerSecond);
        // The golden angle never repeats a pattern soon; the slight zoom keeps the lines from strobing.
        angle = (angle + 137.5f) % 360f;
        jumps++;
        var rt = img.RectTransform;
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
        float zoom = 1f + 0.04f * (jumps % 3);
        rt.LocalScale = new Vector3(zoom, zoom, 1f);
        if (rt.ParentRect is { } parent)
        {
            var size = parent.Rect.Size;
            float side = MathF.Sqrt(size.X * size.X + size.Y * size.Y);
            if (MathF.Abs(rt.SizeDelta.X - side) > 1f) rt.SizeDelta = new Vector2(side, side);
        }
    }
}
