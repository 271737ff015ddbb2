/*
 * Lays out the feedback form in code and hands its live parts to a FeedbackManager. Build makes
 * the titled screen, then a grid of buttons from Options, the text field and the submit button.
 * The buttons get empty click actions here; the manager receives their container, the input and
 * the submit button, plus a callback that returns to the main menu.
 */
using Lanesplit.Ads;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>Builds the feedback screen: the option buttons, the text field and the submit button.</summary>
public static class FeedbackScreen
{
    public static readonly string[] Options = { "Slow & Laggy", "Too Many Ads", "Too Hard", "Needs More Bikes", "Controls", "Love It" };

    public static GameObject Build(Transform root, HR_MainMenuHandler menu, MainMenuAdsController? ads)
    {
        var screen = MainMenuScene.Screen(root, "Feedback", "FEEDBACK", ads);
        var hint = UiFactory.Label(screen.Transform, "Hint", "Pick up to three, tell us more, and we will read it.", 36f, TextAnchor.MiddleCenter);
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 270f), new Vector2(1300f, 60f));
        MainMenuScene.FitText(hint, 16f);

        var options = UiFactory.Rect(screen.Transform, "Options", Vector2.Zero);
        options.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        for (int i = 0; i < Options.Length; i++)
        {
            // Three columns 430 apart, centred on zero, with rows stepping down 120. For i = 4 the
            // column is 1 and the row is 1, giving x = 0 and y = 40.
            float x = (i % 3 - 1) * 430f;
            float y = 160f - (i / 3) * 120f;
            var b = MainMenuScene.AddButton(options.Transform, "Option " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Options[i], new Vector2(x, y), () => { }, new Vector2(400f, 100f), 34f);
            MainMenuScene.FitText(b.GetComponentInChildren<Label>()!, 14f);
        }

        var input = UiFactory.InputField(screen.Transform, "Feedback Text", "Tell us more (optional)", new Vector2(1260f, 140f));
        input.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(1260f, 140f));
        input.CharacterLimit = 500;

        var submit = MainMenuScene.AddButton(screen.Transform, "Submit Button", "SUBMIT", new Vector2(0f, -290f), () => { }, new Vector2(420f, 100f));
        submit.Image!.Color = MainMenuScene.AccentColor;

        var form = screen.AddComponent<FeedbackManager>();
        form.buttonParent = options.Transform;
        form.feedbackInput = input;
        form.submitButton = submit;
        // The menu is looked up when the callback runs, so mainMenu may be assigned after Build.
        form.Submitted = () => menu.EnableMenu(menu.mainMenu);
        return screen;
    }
}
