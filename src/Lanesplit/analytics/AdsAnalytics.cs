using Lanesplit.Engine;

namespace Lanesplit.Analytics;

/// <summary>
/// The ad and interface events: rewarded-ad placements and progress, unlocks paid with rewarded ads,
/// banner-removal offers, onboarding ad slots, menu screens and button clicks. Every event carries
/// exactly one text parameter, "myParameter", and goes to both back-ends: the analytics back-end's
/// one-parameter send (queued while it is not ready) and the attribution map send (dropped unless
/// attribution is allowed and started). A missing back-end is skipped; a null text is sent empty.
/// </summary>
public static partial class AdsAnalytics
{
    public const string ParameterName = nameof(Rewarded_Parameter_Key.myParameter);

    /// <summary>Placement events of the main menu's internet gate.</summary>
    public static void SendAnalytics(Rewarded_Event_Name eventName, Rewarded_Parameter_Value value) => Send(eventName.ToString(), value.ToString());

    /// <summary>Rewarded-ad button, show and complete events, normally with <see cref="last_Rewarded_ButtonClicked"/>.</summary>
    public static void SendAnalytics(Rewarded_Event_Name eventName, string value) => Send(eventName.ToString(), value);

    /// <summary>An event with the caller's name and text.</summary>
    public static void SendAnalytics(string eventName, string value) => Send(eventName, value);

    /// <summary>A button click on a menu screen: the event is named after the screen.</summary>
    public static void SendAnalytics(Screen_State screen, string value) => Send(screen.ToString(), value);

    public static void SendAnalytics(OtherEvent eventName, string value) => Send(eventName.ToString(), value);

    /// <summary>The first-session flow's panels and ads.</summary>
    public static void SendAnalytic_str(string eventName, string value) => Send(eventName, value);

    /// <summary>Unlocks with rewarded ads, banner-removal offers and onboarding ad slots.</summary>
    public static void SendAnalytic(OtherEvent eventName, Rewarded_Parameter_Value value) => Send(eventName.ToString(), value.ToString());

    private static void Send(string eventName, string? value)
    {
        string text = value ?? "";
        try
        {
            FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName, ParameterName, text);
        }
        catch (Exception e)
        {
            Log.Warn("AdsAnalytics: the analytics half of '" + eventName + "' failed: " + e.Message);
        }
        try
        {
            SingularSDKManager.Instance?.SendEvent(eventName, new Dictionary<string, object?>(1, StringComparer.Ordinal) { [ParameterName] = text });
        }
        catch (Exception e)
        {
            Log.Warn("AdsAnalytics: the attribution half of '" + eventName + "' failed: " + e.Message);
        }
    }
}
