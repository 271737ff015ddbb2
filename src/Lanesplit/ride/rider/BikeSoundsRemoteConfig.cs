using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Rider;

/// <summary>Chooses the player bike's engine sound when the bike wakes: <see cref="Default"/> when
/// the remote switch named <see cref="RemoteId"/> is on, <see cref="RemoteProfile"/> when it is off
/// (or absent), <see cref="Default"/> when the read fails; the profile's values go into the
/// vehicle controller's engine sound settings.</summary>
public sealed class BikeSoundsRemoteConfig : Component
{
    public string RemoteId = "Bike";
    public BikeSoundProfiles Default = new();
    public BikeSoundProfiles RemoteProfile = new();
    public BikeController? currentControls;
    public BikeSoundProfiles? currentBikeSoundProfile;

    protected override void Awake()
    {
        currentControls ??= GetComponent<BikeController>();
        currentBikeSoundProfile = Choose();
        if (currentControls is not null) Apply(currentBikeSoundProfile, currentControls);
    }

    private BikeSoundProfiles Choose()
    {
        try
        {
            // Without a remote configuration there is no switch to read: the default sound.
            if (RemoteConfigManager_Firebase.Instance is not { } rc) return Default;
            rc.GetRemoteConfig(RemoteId, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out bool on);
            return on ? Default : RemoteProfile;
        }
        catch (Exception e)
        {
            Log.Warn($"BikeSoundsRemoteConfig: reading '{RemoteId}' failed ({e.Message}); the default sound");
            return Default;
        }
    }

    /// <summary>Copies a profile into a controller's engine sound settings.</summary>
    public static void Apply(BikeSoundProfiles p, BikeController c)
    {
        c.lowEngineClip = p.ESL_RPM;
        c.highEngineClip = p.ESH_RPM;
        c.lowEngineClipOff = p.ESLO_RPM;
        c.highEngineClipOff = p.ESHO_RPM;
        c.idleEngineClip = p.ESI_RPM;
        c.idleEngineSoundVolume = p.IES;
        c.minEngineSoundPitch = p.Mi_ESP;
        c.maxEngineSoundPitch = p.Ma_ESP;
        c.minEngineSoundVolume = p.Mi_ESV;
        c.maxEngineSoundVolume = p.Ma_ESV;
        c.maxEngineRPM = p.ME_RPM;
    }
}
