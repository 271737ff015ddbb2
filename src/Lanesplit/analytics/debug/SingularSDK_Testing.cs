/*
 * Sends hand-typed test events to the attribution service. The button methods read their fields
 * through Text, and the two revenue methods first have Amount parse the figure, giving up before
 * the service is looked up if that fails. Manager fetches the running instance for each send and
 * logs a warning when there is none, in which case the ?. skips the call.
 */
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Analytics.Debug;

/// <summary>Developer panel: attribution events, custom revenue and ad revenue from its fields, all
/// through <see cref="SingularSDKManager.Instance"/>.</summary>
public sealed class SingularSDK_Testing : Component
{
    public InputField? EventNameInputField;
    public InputField? eventNameInputField_Parameterize, paremeterKeyInputField_Parameterize, parameterValueInputField_Parameterize;
    public InputField? eventNameInputField_CustumRevenue, currencyNameInputField_CustumRevenue, currencyValueInputField_CustumRevenue;
    /// <summary>Shown for completeness; ad revenue is always reported for the network Admob.</summary>
    public InputField? networkNameInputField_AdRevenue;
    public InputField? currencyNameInputField_AdRevenue, currencyValueInputField_AdRevenue;

    private static SingularSDKManager? Manager
    {
        get
        {
            var m = SingularSDKManager.Instance;
            if (m is null) Log.Warn("SingularSDK_Testing: no attribution service is running");
            return m;
        }
    }

    public void SendEvent() => Manager?.SendEvent(Text(EventNameInputField));

    public void SendEventWithParameter()
        => Manager?.SendEvent(Text(eventNameInputField_Parameterize), Text(paremeterKeyInputField_Parameterize), Text(parameterValueInputField_Parameterize));

    public void SendEventCustomRevenue()
    {
        if (!Amount(currencyValueInputField_CustumRevenue, out double amount)) return;
        Manager?.SendEvent_CustomRevenue(Text(eventNameInputField_CustumRevenue), Text(currencyNameInputField_CustumRevenue), amount);
    }

    public void SendEventAdRevenue()
    {
        if (!Amount(currencyValueInputField_AdRevenue, out double amount)) return;
        Manager?.SendEvent_AdRevenue(SingularSDKManager.NetworkType.Admob, Text(currencyNameInputField_AdRevenue), amount);
    }

    /// <summary>
    /// A missing field and a blank one both read as an empty string, which Amount rejects and the
    /// other reads pass on.
    /// </summary>
    private static string Text(InputField? f) => f?.Text.Trim() ?? "";

    private static bool Amount(InputField? f, out double amount)
    {
        string text = Text(f);
        // Float with the invariant culture takes a sign, a decimal point and an exponent but no
        // thousands separator: "1.5" gives 1.5 and "1e3" gives 1000, while "1,5" fails instead of
        // being read as 15.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out amount)) return true;
        Log.Error("SingularSDK_Testing: the amount '" + text + "' is not a number (use a dot for decimals); nothing was sent");
        return false;
    }
}
