using System.Collections;
using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// A placeholder slot of a <see cref="UTM_Generic_Type"/>: until the handler has a matching video or
/// picture for its screen a click opens <see cref="defaultURL"/>; as soon as it has, the object
/// becomes a video slot or a picture slot (the handler's <c>ComponenetRequired</c>) and this
/// component removes itself. It asks when enabled and then every 2 s of game time (not while the
/// time scale is 0).
/// </summary>
public sealed class CrossPromitionGeneric : Component
{
    public const float CheckSeconds = 2f;

    public UTM_Generic_Type type = UTM_Generic_Type.icon;
    public Screen_Name screenName = Screen_Name.MainMenu;
    public string defaultURL = "";
    public Button? Button;
    private WaitSeconds? wait;
    private Action? defaultClick;
    public Routine? CheckUTMAvailabilityIenumTemp;

    protected override void OnEnable()
    {
        Button ??= GetComponent<Button>();
        // Once per component: enabling it again does not stack a second click.
        if (defaultClick is null)
        {
            defaultClick = () => ButtonClickOpenURL(defaultURL, "Default");
            Button?.OnClick.AddListener(defaultClick);
        }
        if (TryBecome()) return;
        StopRoutine(CheckUTMAvailabilityIenumTemp);
        CheckUTMAvailabilityIenumTemp = StartRoutine(CheckUTMAvailability());
    }

    protected override void OnDisable()
    {
        StopRoutine(CheckUTMAvailabilityIenumTemp);
        CheckUTMAvailabilityIenumTemp = null;
    }

    private IEnumerator CheckUTMAvailability()
    {
        wait ??= Wait.Seconds(CheckSeconds);
        while (true)
        {
            if (TryBecome()) yield break;
            yield return wait;
        }
    }

    /// <summary>Asks the handler; runs its answer and removes this component when it has one.</summary>
    private bool TryBecome()
    {
        try
        {
            var become = UTM_Handler.Instance?.ComponenetRequired(type, screenName, GameObject);
            if (become is null) return false;
            become();
        }
        catch (Exception e)
        {
            Log.Warn("Cross-promotion: the " + type + " placeholder on " + screenName + " could not change: " + e.Message);
            return false;
        }
        CheckUTMAvailabilityIenumTemp = null;
        Enabled = false;
        Destroy(this);
        return true;
    }

    public void ButtonClickOpenURL(string url, string UTMname)
        => PromoLinks.Click(url, defaultURL, UTMname, type.ToString(), screenName.ToString());
}
