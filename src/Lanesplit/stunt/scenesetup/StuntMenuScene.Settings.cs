/*
 * Builds the settings panel of the stunt menu and binds it to a Settings_Manager placed on the
 * panel's own object. BuildSettings lays out three tabs in one box, of which only sound starts
 * visible. SoundRows and Choices create the controls and hand the resulting images back to the
 * manager. SoundRows takes its parent and manager as arguments, so another screen can reuse it.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.SceneSetup;

public static partial class StuntMenuScene
{
    private static readonly string[] GraphicsNames = ["LOW", "MEDIUM", "HIGH"];
    private static readonly string[] ControlsNames = ["BUTTONS", "TILT", "WHEEL"];

    /// <summary>Panel 2: the sound, graphics and controls tabs and the privacy-policy link.</summary>
    private static Transform BuildSettings(Transform root, SMainMenuManager menu)
    {
        var t = Screen(root, "Settings", "SETTINGS", "Settings Back", menu);
        var s = t.GameObject.AddComponent<Settings_Manager>();
        // The reference is taken once here, so a source the menu receives later does not reach the
        // settings.
        s.musicSource = menu.BgSoundSource;
        var box = Box(t, "Box", new Vector2(0f, -40f), new Vector2(1300f, 680f)).Transform;

        var sound = Tab(box, "Sound Tab");
        var graphics = Tab(box, "Graphics Tab");
        var controls = Tab(box, "Controls Tab");
        // Same order as the tab buttons below: sound, graphics, controls.
        s.settingPanals = [sound.GameObject, graphics.GameObject, controls.GameObject];
        (string name, string text, GameObject tab)[] tabs = [("Tab Sound", "SOUND", sound.GameObject), ("Tab Graphics", "GRAPHICS", graphics.GameObject), ("Tab Controls", "CONTROLS", controls.GameObject)];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A local of the loop body gives each click handler its own tab.
            var tab = tabs[i].tab;
            Btn(box, tabs[i].name, tabs[i].text, new Vector2(-400f + i * 400f, 270f), new Vector2(360f, 90f), () => s.OpenPanal(tab), 36f);
        }

        SoundRows(sound, s);

        Text(graphics, "Label", "GRAPHICS", 40f, new Vector2(0f, 110f), new Vector2(600f, 60f));
        s.graphicsImages = Choices(graphics, "Graphics", GraphicsNames, s.SelectGraphicsSetting);
        Text(controls, "Label", "CONTROLS", 40f, new Vector2(0f, 110f), new Vector2(600f, 60f));
        s.ControlsImages = Choices(controls, "Controls", ControlsNames, s.SelectControls);
        // The sound tab is left active, so it is the one seen when the panel first opens.
        graphics.GameObject.SetActive(false);
        controls.GameObject.SetActive(false);

        Btn(t, "Privacy Policy", "PRIVACY POLICY", new Vector2(0f, -440f), new Vector2(420f, 80f), s.PrivacyPolicy, 32f);
        return t;
    }

    /// <summary>The music and effects volume rows and the save button (the menu's sound tab and the
    /// race's settings panel).</summary>
    internal static void SoundRows(Transform tab, Settings_Manager s)
    {
        s.musicImages = VolumeRow(tab, "Music", 90f, s.minusMusic, s.AddMusic);
        s.sfxImages = VolumeRow(tab, "Sfx", -40f, s.minusSfx, s.AddSfx);
        Btn(tab, "Save", "SAVE", new Vector2(0f, -200f), new Vector2(300f, 90f), s.saveMusicSfxValue, 38f);
    }

    private static Transform Tab(Transform box, string name)
    {
        var tab = UiFactory.Rect(box, name, Vector2.Zero);
        tab.Stretch();
        return tab.Transform;
    }

    /// <summary>A volume row: its label, minus, ten step marks and plus.</summary>
    private static Image[] VolumeRow(Transform tab, string name, float y, Action minus, Action plus)
    {
        Text(tab, name + " Label", name.ToUpperInvariant(), 40f, new Vector2(-480f, y), new Vector2(200f, 60f), TextAnchor.MiddleLeft);
        Btn(tab, name + " Minus", "-", new Vector2(-300f, y), new Vector2(90f, 90f), minus, 56f);
        var steps = new Image[Settings_Manager.VolumeSteps];
        for (int i = 0; i < steps.Length; i++)
        {
            var img = UiFactory.Image(tab, name + " Step " + i, Color.White, new Vector2(40f, 70f), UiFactory.RoundedSprite(32, 8));
            // Marks are 40 wide and 52 apart. With ten of them the last is centred at -210 + 9 *
            // 52 = 258 and ends at 278, clear of the plus button's left edge at 325.
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-210f + i * 52f, y), new Vector2(40f, 70f));
            img.RaycastTarget = false;
            steps[i] = img;
        }
        Btn(tab, name + " Plus", "+", new Vector2(370f, y), new Vector2(90f, 90f), plus, 56f);
        return steps;
    }

    /// <summary>
    /// Returns the button images in the order of the names; that position is also the number passed
    /// to the pick action.
    /// </summary>
    private static Image[] Choices(Transform tab, string prefix, string[] names, Action<int> pick)
    {
        var images = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The copy is needed because handlers sharing i would all pass names.Length after the
            // loop.
            int index = i;
            // Only the first letter stays upper case: "Graphics" and "MEDIUM" give the object name
            // "Graphics Medium". A name must therefore have at least one character.
            var b = Btn(tab, prefix + " " + names[i][0] + names[i][1..].ToLowerInvariant(), names[i], new Vector2(-380f + i * 380f, -20f), new Vector2(340f, 110f), () => pick(index), 38f);
            images[i] = b.GetComponent<Image>()!;
        }
        return images;
    }
}
