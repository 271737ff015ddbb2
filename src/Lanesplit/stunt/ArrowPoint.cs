using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The arrow at the screen's edge that points from the player's car to the opponent, with the
/// distance between them. It appears once the opponent's screen point lies outside the margins.
/// </summary>
public sealed class ArrowPoint : Component
{
    public GameObject? player;
    public GameObject? target;
    public Image? arrowPointerUI;
    public Camera? ChaseCam;
    public Label? Distext;
    /// <summary>Divisor of the arrow's size that gives the screen margins.</summary>
    public float val = 2f;

    protected override void Start()
    {
        player ??= GameObject.FindWithTag(StuntTags.Player);
        target ??= GameObject.FindWithTag(StuntTags.Opponent);
        ChaseCam ??= StuntRaceLink.MainCamera;
    }

    protected override void Update()
    {
        if (player is null || target is null || ChaseCam is null || arrowPointerUI is null) return;
        var pw = player.Transform.Position;
        var tw = target.Transform.Position;
        if (Distext is not null) Distext.Text = SpeedTexts.For((int)MathF.Round(Vector3.Distance(pw, tw)));
        float width = Screen.Width, height = Screen.Height;
        // Screen points have their origin at the top-left; the canvas counts y up from the bottom.
        var p = Flip(ChaseCam.WorldToScreenPoint(pw), width, height);
        var t = Flip(ChaseCam.WorldToScreenPoint(tw), width, height);
        var size = arrowPointerUI.RectTransform.Size;
        float div = val > 0f ? val : 1f;
        float mx = size.X / div, my = size.Y / div;
        var at = Place(p, t, mx, my, width, height);
        if (Vector2.Distance(t, at) <= mx) return;
        arrowPointerUI.Enabled = true;
        if (Distext is not null) Distext.Enabled = true;
        arrowPointerUI.RectTransform.Position = new Vector3(at, 0f);
        float angle = MathF.Atan2(t.Y - p.Y, t.X - p.X) * (180f / MathF.PI);
        arrowPointerUI.RectTransform.LocalRotation = Quat.Euler(0f, 0f, angle);
    }

    /// <summary>A screen point in the canvas's y-up pixels; a point behind the camera is mirrored, so
    /// the arrow points back toward it.</summary>
    private static Vector2 Flip(Vector3 screen, float width, float height)
    {
        var q = new Vector2(screen.X, height - screen.Y);
        return screen.Z >= 0f ? q : new Vector2(width - q.X, height - q.Y);
    }

    /// <summary>Where the arrow goes: the target's screen point clamped into the margins, kept on
    /// the line from the player's screen point to it.</summary>
    public static Vector2 Place(Vector2 p, Vector2 t, float mx, float my, float width, float height)
    {
        float x = MathX.Clamp(t.X, mx, width);
        float dx = t.X - p.X;
        float slope = MathF.Abs(dx) > 1e-4f ? (t.Y - p.Y) / dx : float.PositiveInfinity;
        float y = float.IsInfinity(slope) ? t.Y : p.Y + slope * (x - p.X);
        if (y < my || y > height)
        {
            y = MathX.Clamp(y, my, height);
            if (!float.IsInfinity(slope) && MathF.Abs(slope) > 1e-6f) x = p.X + (y - p.Y) / slope;
        }
        return new Vector2(x, y);
    }
}
