using Lanesplit.Engine;
using Lanesplit.Ride.Hud;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>The dashboard of the riding interface: live values, badges and objective panels.</summary>
    private static void BuildDashboard(Transform root, Transform overlay, GameMode mode)
    {
        var dash = root.GameObject.AddComponent<HR_UIDashboardDisplay>();
        dash.speedText = Text(root, "Speed", "0 km/h", 64f, new Vector2(1f, 0f), new Vector2(-40f, 150f), new Vector2(420f, 90f), TextAnchor.MiddleRight);
        dash.gearText = Text(root, "Gear", "gear 1", 30f, new Vector2(1f, 0f), new Vector2(-40f, 95f), new Vector2(300f, 44f), TextAnchor.MiddleRight);
        dash.scoreText = Text(root, "Score", "0", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(480f, 80f), TextAnchor.MiddleCenter);
        dash.distanceText = Text(root, "Distance", "0.00 km", 36f, new Vector2(0f, 1f), new Vector2(40f, -50f), new Vector2(360f, 56f), TextAnchor.MiddleLeft);
        dash.comboText = Text(root, "Combo", "", 40f, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(500f, 56f), TextAnchor.MiddleCenter);
        dash.nearMissText = Text(root, "Near Miss", "", 44f, new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(900f, 64f), TextAnchor.MiddleCenter);
        dash.nearMissText.Color = new Color(1f, 0.85f, 0.2f);
        dash.nearMissText.Enabled = false;
        var nosBack = UiFactory.Image(root, "NOS Gauge", UiFactory.TrackColor, new Vector2(260f, 24f));
        nosBack.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(260f, 24f), new Vector2(1f, 0f));
        var nos = UiFactory.Image(nosBack.Transform, "NOS Fill", new Color(0.2f, 0.7f, 1f), Vector2.Zero);
        nos.RectTransform.Stretch();
        nos.Type = ImageType.Filled;
        nos.FillMethod = FillMethod.Horizontal;
        dash.nosFill = nos;
    }
}
