using Lanesplit.Engine;
using Lanesplit.Ride.Controls;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>The on-screen controls: brake and steering on the left, NOS and wheelie on the right.</summary>
    private static BikeTouchControls BuildControls(Transform playerControls, GameMode mode)
    {
        var go = UiFactory.Rect(playerControls, "Bike Controls", Vector2.Zero).GameObject;
        go.GetComponent<RectTransform>()!.Stretch();
        var controls = go.AddComponent<BikeTouchControls>();
        controls.controlsGroup = go.AddComponent<CanvasGroup>();
        controls.leftButton = ControlButton(go.Transform, "Left Button", "<", new Vector2(0f, 0f), new Vector2(110f, 60f), Key.Left, Key.A);
        controls.rightButton = ControlButton(go.Transform, "Right Button", ">", new Vector2(0f, 0f), new Vector2(260f, 60f), Key.Right, Key.D);
        controls.brakeButton = ControlButton(go.Transform, "Brake Button", "BRAKE", new Vector2(0f, 0f), new Vector2(110f, 200f), Key.S, Key.Down);
        controls.NOSButton = ControlButton(go.Transform, "NOS Button", "NOS", new Vector2(1f, 0f), new Vector2(-260f, 200f), Key.LeftShift, Key.RightShift);
        controls.wheelieButton = ControlButton(go.Transform, "Wheelie Button", "WHEELIE", new Vector2(1f, 0f), new Vector2(-110f, 200f), Key.Space);
        if (mode == GameMode.IslandMode) controls.wheelieButton.GameObject.SetActive(false);
        return controls;
    }

    private static BikeTouchButton ControlButton(Transform parent, string name, string text, Vector2 anchor, Vector2 position, params Key[] keys)
    {
        var size = new Vector2(130f, 130f);
        var b = UiFactory.Button(parent, name, text, size, null, 28f);
        b.RectTransform.Place(anchor, position, size);
        var t = b.GameObject.AddComponent<BikeTouchButton>();
        t.keys = keys;
        return t;
    }
}
