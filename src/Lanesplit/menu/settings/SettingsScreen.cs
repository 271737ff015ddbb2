/*
 * Builds the settings screen in code and hands its pieces to the components that run it. Build
 * creates the tabs and pages, fills the fields of MM_Settings with them, and gives the quality
 * buttons to GraphicsQualitySelectionController and the link buttons to SocialMediaHandler. Switch
 * and Mark make the audio rows, and BuildLinks lays out the entries from Links. The initial state
 * is applied last, because it works on the tabs and marks assigned before it.
 */
using Lanesplit.Ads;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>Builds the settings screen: AUDIO, GRAPHICS and LINKS tabs over their pages.</summary>
public static class SettingsScreen
{
    /// <summary>The link buttons; their addresses come from the game's link settings (<see cref="GameURL_SO"/>).</summary>
    private static (string name, SocialMediaHandler.LinkType type, SocialMediaHandler.ActionType action, SocialMediaHandler.RewardType reward, int amount, string url)[] Links()
    {
        // The order of the entries decides their place in the grid that BuildLinks lays out, left
        // to right and then down. An entry with reward None carries the amount 0 and gets no
        // reward text.
        var urls = GameURL_SO.Instance;
        return
        [
            ("FOLLOW US", SocialMediaHandler.LinkType.Facebook, SocialMediaHandler.ActionType.OpenURL, SocialMediaHandler.RewardType.Coins, 500, urls.facebookPage),
            ("WATCH US", SocialMediaHandler.LinkType.Youtube, SocialMediaHandler.ActionType.OpenURL, SocialMediaHandler.RewardType.Coins, 1000, urls.youtubeChannel),
            ("RATE US", SocialMediaHandler.LinkType.RateUs, SocialMediaHandler.ActionType.RateUs, SocialMediaHandler.RewardType.None, 0, urls.storeWebPage),
            ("MORE GAMES", SocialMediaHandler.LinkType.MoreGames, SocialMediaHandler.ActionType.OpenURL, SocialMediaHandler.RewardType.None, 0, urls.MoreGamesPage),
            ("PRIVACY POLICY", SocialMediaHandler.LinkType.PrivacPolicy, SocialMediaHandler.ActionType.OpenURL, SocialMediaHandler.RewardType.None, 0, urls.privacyPolicy),
            ("FEEDBACK", SocialMediaHandler.LinkType.Feedback, SocialMediaHandler.ActionType.OtherAction, SocialMediaHandler.RewardType.None, 0, ""),
        ];
    }

    public static GameObject Build(Transform root, HR_MainMenuHandler menu, MainMenuAdsController? ads)
    {
        var screen = MainMenuScene.Screen(root, "Settings", "SETTINGS", ads);
        var s = screen.AddComponent<MM_Settings>();
        string[] tabs = { "AUDIO", "GRAPHICS", "LINKS" };
        var types = new MM_Settings.SettingType[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Each lambda needs its own copy, because a for loop has one variable shared by all
            // its passes. Capturing i would make every tab pass 3, which SetSettingSelection
            // refuses as out of range.
            int index = i;
            // The tab centres fall at -380, 0 and 380, and a width of 340 leaves gaps of 40
            // between them.
            var btn = MainMenuScene.AddButton(screen.Transform, tabs[i] + " Tab", tabs[i], new Vector2(-380f + i * 380f, 250f), () => s.SetSettingSelection(index), new Vector2(340f, 90f), 40f);
            var page = UiFactory.Rect(screen.Transform, tabs[i] + " Page", Vector2.Zero);
            page.Stretch(80f, 60f, 80f, 340f);
            types[i] = new MM_Settings.SettingType { type = tabs[i], btn = btn, showObj = page.GameObject };
        }
        // SetSettingSelection returns early while this array is empty, so it has to be assigned
        // before the call at the end of Build.
        s.settingTypes = types;

        var audio = types[0].showObj!.Transform;
        // Each switch pairs the marks that MM_Settings shows or hides with the method that flips
        // the matching setting, so the field and the method on one row must belong together.
        s.music = Switch(audio, "Music", "MENU MUSIC", 170f, s.SetMusic);
        s.sfx = Switch(audio, "Sound", "SOUND EFFECTS", 40f, s.SetSFX);
        s.gamePlayMusic = Switch(audio, "Gameplay Music", "MUSIC WHILE RIDING", -90f, s.SetGamePlayMusic);

        var graphics = types[1].showObj!.Transform;
        string[] levels = { "LOW", "MEDIUM", "HIGH" };
        // Left empty on purpose of the layout: MarkQuality then has nothing to loop over, and the
        // controller added below is the one that marks the quality buttons.
        s.graphics = [];
        var quality = graphics.GameObject.AddComponent<GraphicsQualitySelectionController>();
        var buttons = new Button[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            // The controller wires its own three buttons.
            buttons[i] = UiFactory.Button(graphics, levels[i] + " Quality Button", levels[i], new Vector2(340f, 110f), null, 42f);
            buttons[i].RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-380f + i * 380f, 80f), new Vector2(340f, 110f));
        }
        (quality.lowButton, quality.mediumButton, quality.highButton) = (buttons[0], buttons[1], buttons[2]);
        var note = UiFactory.Label(graphics, "Quality Note", "Lower quality draws less of the road and runs smoother.", 34f, TextAnchor.MiddleCenter);
        note.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(1200f, 60f));
        MainMenuScene.FitText(note, 16f);

        BuildLinks(types[2].showObj!.Transform, menu);
        // Both marks of each switch exist by now, and ShowAll leaves just the one matching the
        // saved setting active. Selecting tab 0 then shows AUDIO and hides the other two pages.
        s.ShowAll();
        s.SetSettingSelection(0);
        return screen;
    }

    /// <summary>A labelled switch: one button whose ON or OFF mark shows the state.</summary>
    private static MM_Settings.ControlsType Switch(Transform page, string name, string text, float y, Action flip)
    {
        var label = UiFactory.Label(page, name + " Label", text, 44f, TextAnchor.MiddleLeft);
        // The label spans -540 to 80 and the button 170 to 430, which leaves 90 units between
        // them.
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-230f, y), new Vector2(620f, 90f));
        MainMenuScene.FitText(label, 18f);
        // The button has no text of its own because the ON and OFF marks laid over it carry the
        // wording.
        var button = MainMenuScene.AddButton(page, name + " Switch", "", new Vector2(300f, y), flip, new Vector2(260f, 96f));
        var on = Mark(button.Transform, "On", "ON", new Color(0.25f, 0.65f, 0.3f, 1f));
        var off = Mark(button.Transform, "Off", "OFF", new Color(0.35f, 0.36f, 0.4f, 1f));
        return new MM_Settings.ControlsType { type = text, selectedObj = on, unSelectedObj = off };
    }

    private static GameObject Mark(Transform button, string name, string text, Color color)
    {
        var img = UiFactory.Image(button, name, color, Vector2.Zero);
        // The mark covers nearly the whole button, so it must let presses through to the button
        // beneath; its text does the same.
        img.RaycastTarget = false;
        img.RectTransform.Stretch(6f, 6f, 6f, 6f);
        var l = UiFactory.Label(img.Transform, "Text", text, 44f, TextAnchor.MiddleCenter);
        l.RectTransform.Stretch();
        l.RaycastTarget = false;
        return img.GameObject;
    }

    private static void BuildLinks(Transform page, HR_MainMenuHandler menu)
    {
        var handler = page.GameObject.AddComponent<SocialMediaHandler>();
        var links = Links();
        for (int i = 0; i < links.Length; i++)
        {
            var l = links[i];
            float x = i % 2 == 0 ? -290f : 290f;
            // Integer division gives two links per row: entries 0 and 1 sit at y 190, 2 and 3 at
            // 40, 4 and 5 at -110, with even indexes on the left.
            float y = 190f - (i / 2) * 150f;
            // The click action is empty here; the button goes to the handler through its
            // LinkConfig, together with the link type, action and address.
            var b = MainMenuScene.AddButton(page, l.name.Replace(" ", "", StringComparison.Ordinal) + " Link", "", new Vector2(x, y), () => { }, new Vector2(540f, 124f));
            var caption = UiFactory.Label(b.Transform, "Action", l.name, 40f, TextAnchor.MiddleCenter);
            caption.RaycastTarget = false;
            var reward = UiFactory.Label(b.Transform, "Reward", "", 28f, TextAnchor.MiddleCenter);
            reward.RaycastTarget = false;
            reward.Color = new Color(1f, 0.85f, 0.35f, 1f);
            if (l.reward == SocialMediaHandler.RewardType.None) caption.RectTransform.Stretch(10f, 6f, 10f, 6f);
            else
            {
                // The vertical margins split the 124-high button into 68 units for the caption and
                // 44 for the reward, so the two texts do not overlap.
                caption.RectTransform.Stretch(10f, 50f, 10f, 6f);
                reward.RectTransform.Stretch(10f, 6f, 10f, 74f);
            }
            MainMenuScene.FitText(caption, 16f);
            // Only the Feedback entry, whose address is empty, supplies its own click action. It
            // reads menu.feedBackPanel when pressed, so the panel need not be set while this
            // screen is being built.
            handler.linkConfigs.Add(new SocialMediaHandler.LinkConfig
            {
                actionButton = b, linkType = l.type, actionType = l.action, rewardType = l.reward, rewardAmount = l.amount, url = l.url,
                actionInfoText = caption, rewardInfoText = l.reward == SocialMediaHandler.RewardType.None ? null : reward,
                m_OnClick = l.type == SocialMediaHandler.LinkType.Feedback ? () => menu.EnableMenu(menu.feedBackPanel) : null,
            });
        }
        // A plain link (no reward): the maker's page on X, under the others.
        var opener = page.GameObject.AddComponent<OpenLinks>();
        string xPage = GameURL_SO.Instance.twitterPage;
        // Adding 1 before halving rounds the row count up, so this button clears a half-filled
        // last row: 6 links give 3 rows and y -260, while 7 would give 4 rows and y -410.
        var follow = MainMenuScene.AddButton(page, "FollowOnX Link", "FOLLOW ON X", new Vector2(0f, 190f - (links.Length + 1) / 2 * 150f), () => opener.OpenLink(xPage), new Vector2(540f, 124f), 40f);
        MainMenuScene.FitText(follow.GetComponentInChildren<Label>()!, 16f);
    }
}
