using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Hud;
using Lanesplit.Ride.Vehicle;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    // The two bottom corners (420 x 330 each) hold every control; the bottom centre between them is
    // the instrument cluster's. Positions are button centres from the corner.
    private static readonly Vector2 BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);
    private static readonly Color ControlFill = new(0.07f, 0.09f, 0.13f, 0.6f);
    private static readonly Color SelectedColor = new(0.3f, 0.85f, 0.45f, 1f);

    private static Sprite? controlDisc, outlineSprite;
    private static readonly bool controlSpritesReset = RegisterControlSpritesReset();

    private static bool RegisterControlSpritesReset()
    {
        Engine.Engine.RegisterStaticReset(static () => controlDisc = outlineSprite = null);
        return true;
    }

    /// <summary>
    /// The on-screen controls. Bottom left: the steering buttons or the joystick, the brake and the
    /// horn; bottom right: gas, NOS and wheelie, and the brake's right-hand place. The run's vehicle
    /// controllers become mobile with the stored control type, so the layer drives the player's bike.
    /// </summary>
    private static BikeTouchControls BuildControls(Transform playerControls, GameMode mode)
    {
        BikeController.Settings.controllerType = BikeControllerType.Mobile;
        ControlsTypeController.ApplyStoredType();

        var go = UiFactory.Rect(playerControls, "Bike Controls", Vector2.Zero).GameObject;
        go.GetComponent<RectTransform>()!.Stretch();
        var controls = go.AddComponent<BikeTouchControls>();
        controls.controlsGroup = go.AddComponent<CanvasGroup>();
        var t = go.Transform;

        controls.leftButton = ControlButton(t, "Left Button", "<", "", BottomLeft, new Vector2(85f, 85f), 120f);
        controls.rightButton = ControlButton(t, "Right Button", ">", "", BottomLeft, new Vector2(225f, 85f), 120f);
        controls.brakeButton = ControlButton(t, "Brake Button", "BRAKE", "S", BottomLeft, new Vector2(350f, 110f), 120f, Key.S, Key.Down);
        controls.restBreakBtnPosition = Marker(t, "Brake Rest Place", BottomLeft, new Vector2(360f, 85f));
        controls.breakBtnPosition = Marker(t, "Brake Right Place", BottomRight, new Vector2(-265f, 85f));
        controls.joystick = Joystick(t, "Joystick", BottomLeft, new Vector2(150f, 150f), 230f);
        Horn(t, BottomLeft, new Vector2(355f, 255f), 90f);

        controls.gasButton = ControlButton(t, "Gas Button", "GAS", "W", BottomRight, new Vector2(-100f, 100f), 150f, Key.W, Key.Up);
        controls.NOSButton = ControlButton(t, "NOS Button", "NOS", "SHIFT", BottomRight, new Vector2(-100f, 258f), 110f, Key.LeftShift, Key.RightShift);
        controls.NOSButton.endsRefusedPress = true;
        controls.wheelieButton = ControlButton(t, "Wheelie Button", "WHEELIE", "SPACE", BottomRight, new Vector2(-250f, 258f), 110f, Key.Space);
        if (mode == GameMode.IslandMode) controls.wheelieButton.GameObject.SetActive(false);
        return controls;
    }

    /// <summary>A round control button: a tinted disc with a bright rim, its name and the key that holds it.</summary>
    private static BikeTouchButton ControlButton(Transform parent, string name, string text, string key, Vector2 corner, Vector2 centre, float diameter, params Key[] keys)
    {
        var size = new Vector2(diameter, diameter);
        var b = UiFactory.Button(parent, name, "", size, null, 28f);
        b.RectTransform.Place(corner, centre, size, new Vector2(0.5f, 0.5f));
        var img = b.GameObject.GetComponent<Image>()!;
        img.Sprite = ControlDisc();
        img.Color = Color.White;
        var label = b.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        label.Text = text;
        label.FontSize = text.Length > 3 ? diameter * 0.19f : diameter * (text.Length == 1 ? 0.42f : 0.25f);
        label.FontStyle = FontStyle.Bold;
        label.ShadowColor = UiFactory.TextShadow;
        label.RectTransform.Stretch(4f, key.Length > 0 ? diameter * 0.12f : 0f, 4f, 0f);
        if (key.Length > 0)
        {
            var caption = UiFactory.Label(b.Transform, "Key", key, 16f, TextAnchor.MiddleCenter, new Vector2(diameter, 22f));
            caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, diameter * 0.2f), new Vector2(diameter, 22f));
            caption.Color = new Color(1f, 1f, 1f, 0.6f);
        }
        var touch = b.GameObject.AddComponent<BikeTouchButton>();
        touch.keys = keys;
        return touch;
    }

    /// <summary>An empty place the brake button can move to.</summary>
    private static RectTransform Marker(Transform parent, string name, Vector2 corner, Vector2 centre)
    {
        var rt = UiFactory.Rect(parent, name, Vector2.One);
        rt.Place(corner, centre, Vector2.One, new Vector2(0.5f, 0.5f));
        return rt;
    }

    private static BikeJoystick Joystick(Transform parent, string name, Vector2 corner, Vector2 centre, float diameter)
    {
        var size = new Vector2(diameter, diameter);
        var bg = UiFactory.Image(parent, name, Color.White, size, ControlDisc());
        bg.RectTransform.Place(corner, centre, size, new Vector2(0.5f, 0.5f));
        var stick = bg.GameObject.AddComponent<BikeJoystick>();
        stick.radius = diameter * 0.36f;
        var knob = UiFactory.Image(bg.Transform, "Knob", new Color(0.85f, 0.9f, 1f, 0.85f), new Vector2(diameter * 0.42f, diameter * 0.42f), UiFactory.CircleSprite());
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.42f, diameter * 0.42f), new Vector2(0.5f, 0.5f));
        knob.RaycastTarget = false;
        stick.knob = knob.RectTransform;
        return stick;
    }

    private static void Horn(Transform parent, Vector2 corner, Vector2 centre, float diameter)
    {
        var size = new Vector2(diameter, diameter);
        var img = UiFactory.Image(parent, "Horn Button", Color.White, size, ControlDisc());
        img.RectTransform.Place(corner, centre, size, new Vector2(0.5f, 0.5f));
        var label = UiFactory.Label(img.Transform, "Label", "HORN", 20f, TextAnchor.MiddleCenter, size);
        label.RectTransform.Stretch(0f, 14f, 0f, 0f);
        label.FontStyle = FontStyle.Bold;
        var caption = UiFactory.Label(img.Transform, "Key", "H", 15f, TextAnchor.MiddleCenter, new Vector2(diameter, 20f));
        caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, diameter * 0.22f), new Vector2(diameter, 20f));
        caption.Color = new Color(1f, 1f, 1f, 0.6f);
        img.GameObject.AddComponent<HR_Horn>();
    }

    /// <summary>The keys hint at the start of a run: one line along the top of the bottom centre,
    /// between the corners and under the start countdown (it hides a few seconds into the run).</summary>
    private static Label ControlsHint(Transform root)
    {
        var hint = UiFactory.Label(root, "Controls", "A/D steer   W gas   S brake   Shift NOS   Space wheelie   H horn   C camera   P pause",
            22f, TextAnchor.MiddleCenter, new Vector2(700f, 24f));
        // Just above the instrument cluster (which reaches 266 units up) and below the start's count.
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 282f), new Vector2(700f, 24f));
        hint.ShadowColor = UiFactory.TextShadow;
        hint.ShadowOutline = true;
        hint.MaxSize = 22f;
        hint.MinSize = 14f;
        hint.AutoSize = true;
        return hint;
    }

    /// <summary>
    /// The CONTROLS button of the pause panel and the settings panel it opens: the five control types
    /// (tilt and buttons in left- and right-hand layouts, joystick) and the left/right side choice.
    /// A choice is stored and applied to the run at once.
    /// </summary>
    private static void ControlsSettings(Transform pausePanel, float y)
    {
        var panelSize = new Vector2(1160f, 640f);
        GameObject? open = null;
        var shown = new List<bool>();
        // The settings panel takes the pause panel's place: its title and buttons hide while it shows
        // and come back as they were (a button the run hid stays hidden).
        void Show(bool settings)
        {
            if (settings) shown.Clear();
            for (int i = 0; i < pausePanel.ChildCount; i++)
            {
                var child = pausePanel.GetChild(i).GameObject;
                if (settings) shown.Add(child.ActiveSelf);
                child.SetActive(settings ? child == open : child != open && (i >= shown.Count || shown[i]));
            }
        }
        PanelButton(pausePanel, "Controls Button", "CONTROLS", y, () => Show(true));
        var panel = UiFactory.Image(pausePanel, "Controls Panel", new Color(0.06f, 0.07f, 0.1f, 0.98f), panelSize);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize);
        open = panel.GameObject;
        var p = panel.Transform;
        // Centres measured down from the panel's top edge.
        void At(RectTransform rt, float x, float fromTop, Vector2 size) => rt.Place(new Vector2(0.5f, 1f), new Vector2(x, -fromTop), size, new Vector2(0.5f, 0.5f));
        At(Text(p, "Title", "CONTROLS", 60f, Vector2.Zero, Vector2.Zero, new Vector2(900f, 80f), TextAnchor.MiddleCenter).RectTransform, 0f, 60f, new Vector2(900f, 80f));
        At(Text(p, "Steering Caption", "STEERING", 28f, Vector2.Zero, Vector2.Zero, new Vector2(900f, 40f), TextAnchor.MiddleCenter).RectTransform, 0f, 125f, new Vector2(900f, 40f));

        var type = panel.GameObject.AddComponent<ControlsTypeController>();
        string[] names = ["TILT\nLEFT", "TILT\nRIGHT", "BUTTONS\nLEFT", "BUTTONS\nRIGHT", "JOYSTICK"];
        var options = new ControlsTypeController.Control[names.Length];
        var optionSize = new Vector2(190f, 120f);
        var barSize = new Vector2(170f, 10f);
        for (int i = 0; i < names.Length; i++)
        {
            float x = (i - 2) * 210f;
            var b = UiFactory.Button(p, "Option " + names[i].Replace('\n', ' '), names[i], optionSize, null, 28f);
            At(b.RectTransform, x, 215f, optionSize);
            b.GameObject.GetComponent<Image>()!.Sprite = UiFactory.RoundedSprite();
            var selected = UiFactory.Image(p, "Selected " + i, SelectedColor, barSize, UiFactory.RoundedSprite(16, 5));
            At(selected.RectTransform, x, 292f, barSize);
            var unselected = UiFactory.Image(p, "Unselected " + i, new Color(0.4f, 0.42f, 0.46f, 1f), barSize, UiFactory.RoundedSprite(16, 5));
            At(unselected.RectTransform, x, 292f, barSize);
            options[i] = new ControlsTypeController.Control { btn = b, selectedObj = selected.GameObject, UnSelectedObj = unselected.GameObject };
        }
        (type.tilt, type.tiltRigth, type.button, type.touchRight, type.Joystick) = (options[0], options[1], options[2], options[3], options[4]);
        // The right-hand options are wired here; the controller binds the other three itself.
        options[1].btn!.OnClick.AddListener(type.SetGyroControls2);
        options[3].btn!.OnClick.AddListener(type.SetTouchButtonControls2);

        At(Text(p, "Side Caption", "SIDE", 28f, Vector2.Zero, Vector2.Zero, new Vector2(900f, 40f), TextAnchor.MiddleCenter).RectTransform, 0f, 345f, new Vector2(900f, 40f));
        var side = panel.GameObject.AddComponent<ControlsSideController>();
        side.selectedSprite = UiFactory.RoundedSprite();
        side.unSelectedSprite = OutlineSprite();
        var sideSize = new Vector2(240f, 84f);
        side.leftSideButton = UiFactory.Button(p, "Left Side Button", "LEFT", sideSize, null, 32f);
        At(side.leftSideButton.RectTransform, -135f, 410f, sideSize);
        side.rightSideButton = UiFactory.Button(p, "Right Side Button", "RIGHT", sideSize, null, 32f);
        At(side.rightSideButton.RectTransform, 135f, 410f, sideSize);

        var backSize = new Vector2(300f, 80f);
        var back = UiFactory.Button(p, "Back Button", "BACK", backSize, () => Show(false), 34f);
        At(back.RectTransform, 0f, 560f, backSize);
        panel.GameObject.SetActive(false);
    }

    /// <summary>A disc with a bright rim over a dark see-through middle.</summary>
    private static Sprite ControlDisc() => controlDisc ??= Disc("ControlDisc", 128, rim: 4f, ControlFill);

    /// <summary>A rounded rectangle drawn as a rim only (the unselected side button).</summary>
    private static Sprite OutlineSprite()
    {
        if (outlineSprite is not null) return outlineSprite;
        const int size = 64, radius = 16;
        var t = new Texture2D(size, size) { Name = "RoundedOutline" };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(0f, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = MathF.Max(0f, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                float d = radius - MathF.Sqrt(dx * dx + dy * dy); // distance inside the edge
                float a = MathX.Clamp01(d + 0.5f) * MathX.Clamp01(4.5f - d);
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        t.Apply();
        return outlineSprite = Sprite.Create(t, 100f, new Vector4(radius, radius, radius, radius));
    }

    private static Sprite Disc(string name, int size, float rim, Color fill)
    {
        var t = new Texture2D(size, size) { Name = name };
        var px = t.Pixels;
        float r = size * 0.5f;
        var rimColour = new Color(0.92f, 0.95f, 1f, 0.95f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float inside = r - MathF.Sqrt(dx * dx + dy * dy);
                float ring = MathX.Clamp01(rim - inside + 1f);
                var c = Color.Lerp(fill, rimColour, ring);
                px[y * size + x] = (c with { A = c.A * MathX.Clamp01(inside) }).ToColor32();
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
