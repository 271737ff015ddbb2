/*
 * Lets a developer query remote configuration by hand. A button method passes its field and a
 * reading lambda to Read, which checks that the field and a service exist and hands over the
 * trimmed key; the lambda then fetches the value and prints it through AddText. While enabled, the
 * panel also listens to the service's initialised event and prints a line when it is raised.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Analytics.Debug;

/// <summary>Developer panel: typed reads of remote configuration by the keys typed into its fields,
/// each answer appended to <see cref="infoTxt"/>.</summary>
public sealed class RemoteConfig_Testing : Component
{
    /// <summary>Lines kept in <see cref="infoTxt"/>; older ones scroll away.</summary>
    public const int MaxLines = 18;

    public InputField? inputString, inputBoolean, inputLong, inputDouble, inputStringAll, inputHasvalue;
    public Label? infoTxt;

    /// <summary>
    /// The service subscribed to in OnEnable. Service is looked up afresh at each use and may later
    /// give another object, so OnDisable must unsubscribe from this one.
    /// </summary>
    private RemoteConfigManager_Firebase? listenedTo;

    /// <summary>The service on this panel's object, else the running one.</summary>
    private RemoteConfigManager_Firebase? Service => GetComponent<RemoteConfigManager_Firebase>() ?? RemoteConfigManager_Firebase.Instance;

    protected override void OnEnable()
    {
        listenedTo = Service;
        listenedTo?.onFirebaseInitilizedEvent.AddListener(FetchCompleteListener);
    }

    protected override void OnDisable()
    {
        listenedTo?.onFirebaseInitilizedEvent.RemoveListener(FetchCompleteListener);
        listenedTo = null;
    }

    public void Get_RemoteConfig_String() => Read(inputString, key =>
    {
        // The ! relies on Read, which runs the lambda only after finding Service non-null.
        Service!.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.String, out string v);
        AddText("String :" + v);
    });

    public void Get_RemoteConfig_Boolean() => Read(inputBoolean, key =>
    {
        Service!.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out bool v);
        AddText("Boolean :" + (v ? "True" : "False"));
    });

    public void Get_RemoteConfig_Long() => Read(inputLong, key =>
    {
        Service!.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out long v);
        AddText("Integer :" + v.ToString(CultureInfo.InvariantCulture));
    });

    public void Get_RemoteConfig_Double() => Read(inputDouble, key =>
    {
        Service!.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Double, out double v);
        AddText("Float :" + v.ToString(CultureInfo.InvariantCulture));
    });

    public void Get_RemoteConfig_StringAll() => Read(inputStringAll, key =>
    {
        var rc = Service!;
        // A key without a value prints nothing here, whereas the typed reads above print whatever
        // they are given.
        if (rc.HasRemoteConfigValue(key)) AddText("String All :" + rc.GetRemoteConfig(key));
    });

    public void Check_Has_Values() => Read(inputHasvalue, key => AddText("HasValue :" + (Service!.HasRemoteConfigValue(key) ? "True" : "False")));

    public void FetchCompleteListener() => AddText("Successfully Fetched.");

    public void AddText(string text)
    {
        if (infoTxt is null) return;
        var lines = (infoTxt.Text + text + "\n").Split('\n');
        // The text ends in a newline, so Split gives an empty last element, which the - 1 leaves
        // out of the count. With 18 lines shown and one added there are 20 elements: from = 20 - 1
        // - 18 = 1, which drops the oldest line and keeps the final newline.
        int from = Math.Max(0, lines.Length - 1 - MaxLines);
        infoTxt.Text = string.Join('\n', lines, from, lines.Length - from);
    }

    private void Read(InputField? field, Action<string> read)
    {
        if (field is null) return;
        if (Service is null)
        {
            AddText("No remote-configuration service is running");
            return;
        }
        read(field.Text.Trim());
    }
}
