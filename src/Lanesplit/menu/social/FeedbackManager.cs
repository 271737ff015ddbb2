using System.Text;
using Lanesplit.Analytics;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// The feedback form: up to <see cref="maxSelections"/> option buttons, a free-text field and a
/// submit button. Submitting reports the chosen options in the "Feedback" event, each option under
/// a key of its own ("myParameter", "myParameter2", ...), and, when text was typed, opens a mail to
/// the support address prepared as a percent-encoded mailto link.
/// </summary>
public sealed class FeedbackManager : Component
{
    public const string EventName = "Feedback";
    public const string ParameterKey = "myParameter";

    public Transform? buttonParent;
    public InputField? feedbackInput;
    public Button? submitButton;
    public int maxSelections = 3;
    public Color selectedColor = MainMenuScene.AccentColor;
    public Color deselectedColor = UiFactory.ButtonColor;
    public string supportEmail = "support@lanesplit.example";

    public readonly List<Button> feedbackButtons = new();
    public readonly List<string> selectedButtonTexts = new();
    public int currentSelections;

    /// <summary>Raised after a submit (the screen goes back home).</summary>
    public Action? Submitted;

    private bool wired;

    protected override void Start() => Wire();

    public void Wire()
    {
        if (wired) return;
        wired = true;
        if (buttonParent is not null)
            foreach (var b in buttonParent.GameObject.GetComponentsInChildren<Button>(true))
            {
                feedbackButtons.Add(b);
                var button = b;
                b.OnClick.AddListener(() => ToggleButton(button));
            }
        submitButton?.OnClick.AddListener(Submit);
    }

    /// <summary>Letters and digits of the button's first label ("Slow &amp; Laggy" gives "SlowLaggy").</summary>
    public static string OptionText(Button button, out string raw)
    {
        raw = button.GetComponentInChildren<Label>(true)?.Text ?? "";
        var sb = new StringBuilder(raw.Length);
        foreach (char c in raw)
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') sb.Append(c);
        return sb.ToString();
    }

    public void ToggleButton(Button button)
    {
        string text = OptionText(button, out string raw);
        var image = button.Image;
        if (image is not null && image.Color == selectedColor)
        {
            image.Color = deselectedColor;
            currentSelections--;
            selectedButtonTexts.Remove(raw);
            selectedButtonTexts.Remove(text);
        }
        else if (currentSelections < maxSelections)
        {
            if (image is not null) image.Color = selectedColor;
            currentSelections++;
            if (selectedButtonTexts.Count < maxSelections) selectedButtonTexts.Add(text);
        }
    }

    /// <summary>The event's parameters: every chosen option under its own key.</summary>
    public static Dictionary<string, object> Parameters(IReadOnlyList<string> options)
    {
        var d = new Dictionary<string, object>();
        for (int i = 0; i < options.Count; i++)
            d[i == 0 ? ParameterKey : ParameterKey + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)] = options[i];
        return d;
    }

    /// <summary>The mailto link: subject "Feedback of " + product name, body = text + the options.</summary>
    public static string MailUrl(string address, string text, IReadOnlyList<string> options)
    {
        string subject = "Feedback of " + App.ProductName;
        string body = text + "\n\nSelected options: " + string.Join(", ", options);
        return "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    public void Submit()
    {
        try
        {
            FirebaseAnalyticsManager.Instance?.SendAnalytics(EventName, Parameters(selectedButtonTexts));
        }
        catch (Exception e)
        {
            Log.Warn("Feedback event not sent: " + e.Message);
        }
        string text = feedbackInput?.Text ?? "";
        if (!string.IsNullOrEmpty(text))
            SocialMediaHandler.OpenExternal(MailUrl(supportEmail, text, selectedButtonTexts), "url");
        DefaultFeedbackSettings();
        Submitted?.Invoke();
    }

    public void DefaultFeedbackSettings()
    {
        if (feedbackInput is not null && !string.IsNullOrEmpty(feedbackInput.Text)) feedbackInput.Text = "";
        currentSelections = 0;
        selectedButtonTexts.Clear();
        foreach (var b in feedbackButtons)
            if (b.Image is { } img) img.Color = deselectedColor;
    }
}
