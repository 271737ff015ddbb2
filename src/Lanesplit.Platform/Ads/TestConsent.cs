using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>The consent states the consent SDK reports.</summary>
public enum TestConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>
/// The consent SDK of the test network: an information update that tells whether consent is
/// required (<see cref="TestAdsSettings.ConsentRequired"/> and no stored answer), and a consent
/// form shown as a small dialog whose answer is stored in the preferences under <see cref="AnswerKey"/>.
/// </summary>
public static class TestConsent
{
    public const string AnswerKey = "TestAdsConsentAnswer";
    public const string AgreeButtonName = "Consent agree";
    public const string DeclineButtonName = "Consent decline";

    static TestConsent() => Engine.Engine.RegisterStaticReset(static () => { Status = TestConsentStatus.Unknown; form = null; });

    private static GameObject? form;

    public static TestConsentStatus Status { get; private set; }

    /// <summary>The stored answer: "granted", "denied", or "" when none was given.</summary>
    public static string Answer => Prefs.GetString(AnswerKey, "");

    public static bool IsFormAvailable => true;

    public static bool IsFormShowing => form is not null && form.IsAlive();

    /// <summary>Updates the consent information; the completion gets an error text or null.</summary>
    public static void RequestInfoUpdate(bool underAgeOfConsent, Action<string?> onComplete)
    {
        TestMediationSdk.After(0.05, () =>
        {
            Status = Answer.Length > 0 ? TestConsentStatus.Obtained
                : TestAdsSettings.Current.ConsentRequired && !underAgeOfConsent ? TestConsentStatus.Required
                : TestConsentStatus.NotRequired;
            onComplete(null);
        });
    }

    /// <summary>Loads the form; the completion gets an error text or null.</summary>
    public static void LoadForm(Action<string?> onLoaded) => TestMediationSdk.After(0.05, () => onLoaded(null));

    /// <summary>Shows the consent dialog; <paramref name="onDismissed"/> runs with an error text or
    /// null once the viewer answered.</summary>
    public static void ShowForm(Action<string?> onDismissed)
    {
        if (IsFormShowing) { onDismissed("The consent form is already showing."); return; }
        var canvas = UiFactory.Canvas("TestConsentCanvas", TestAdScreen.SortOrder - 1);
        EngineObject.KeepAcrossLoads(canvas.GameObject);
        form = canvas.GameObject;
        var card = UiFactory.Image(canvas.Transform, "Consent card", UiFactory.PanelColor, new Vector2(760f, 300f));
        card.RectTransform.Place(new Vector2(0f, 0f), new Vector2(400f, 170f), new Vector2(760f, 300f));
        var text = UiFactory.Label(card.Transform, "Consent text", "Test ads: may the test network use your data\nto personalise ads?", 30f, TextAnchor.MiddleCenter, new Vector2(720f, 120f));
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(720f, 120f));
        void Answered(string answer)
        {
            Prefs.SetString(AnswerKey, answer);
            Status = TestConsentStatus.Obtained;
            if (form is not null && form.IsAlive()) EngineObject.Destroy(form);
            form = null;
            onDismissed(null);
        }
        var agree = UiFactory.Button(card.Transform, AgreeButtonName, "Agree", new Vector2(300f, 88f), () => Answered("granted"));
        agree.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-170f, 70f), new Vector2(300f, 88f));
        var decline = UiFactory.Button(card.Transform, DeclineButtonName, "Do not agree", new Vector2(300f, 88f), () => Answered("denied"));
        decline.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(170f, 70f), new Vector2(300f, 88f));
    }
}
