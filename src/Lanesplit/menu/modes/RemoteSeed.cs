using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu.Modes;

/// <summary>
/// Prices and rewarded-ad counters copied once from remote configuration into the key-value store,
/// so a player keeps the value that was current at the first read. The copy waits until the fetched
/// values are active, or until the fetch failed, the device is offline or there is no configuration
/// service (then the shipped defaults seed the key). Until then reads answer the shipped default
/// without storing it, so a value not yet known never freezes a lock open.
/// </summary>
public static class RemoteSeed
{
    /// <summary>The stored value of <paramref name="key"/>, seeding it from <paramref name="remoteKey"/> first when settled.</summary>
    public static int Read(string key, string remoteKey)
    {
        if (Prefs.HasKey(key)) return Prefs.GetInt(key, 0);
        var config = RemoteConfigManager_Firebase.Instance;
        bool settled = config is null || config.FetchSettled || App.Reachability == NetworkReachability.NotReachable;
        int value = settled && config is not null && config.ValuesActive ? Remote(config, remoteKey) : Shipped(remoteKey);
        if (settled)
        {
            Prefs.SetInt(key, value);
            if (key == "rewardCountNight") Log.Info("Check Remote Value for Night Unlock :" + value.ToString(CultureInfo.InvariantCulture));
            else if (key == "rewardCountTwoway") Log.Info("Check Remote Value for RewardedAd_UnlockTwoWay :" + value.ToString(CultureInfo.InvariantCulture));
        }
        return value;
    }

    /// <summary>A counter read with its default (the endless and challenge counters, never seeded).</summary>
    public static int Counter(string key, int fallback) => Prefs.GetInt(key, fallback);

    /// <summary>One rewarded ad watched: the counter goes down by one and is stored; true when it reached 0 or below.</summary>
    public static bool CountDown(string key, string? remoteKey, int fallback = 1)
    {
        int left = (remoteKey is null ? Counter(key, fallback) : Read(key, remoteKey)) - 1;
        Prefs.SetInt(key, left);
        return left <= 0;
    }

    private static int Remote(RemoteConfigManager_Firebase config, string remoteKey)
    {
        config.GetRemoteConfig(remoteKey, RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out long v);
        return (int)v;
    }

    /// <summary>The shipped default of a remote key as a whole number; 0 with a log line when it is missing or not a number.</summary>
    public static int Shipped(string remoteKey)
    {
        var defaults = Assets.Load<RemoteConfigDefaults>(RemoteConfigDefaults.ResourceName);
        if (defaults is not null)
            foreach (var d in defaults.defaults)
                if (d is not null && d.Key == remoteKey)
                {
                    if (long.TryParse(d.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) return (int)v;
                    break;
                }
        Log.Warn("RemoteSeed: no whole-number default shipped for '" + remoteKey + "'; taking 0");
        return 0;
    }
}
