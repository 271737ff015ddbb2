using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// The game's tuning and shared content (content/Assets/GameProperties.json): riding thresholds,
/// coin multipliers of the results, audio clips (named; see <see cref="AudioClipNameConverter"/>),
/// the traffic layer and helmet pictures. Loaded once on first use; read-only.
/// </summary>
public sealed class GameProperties : IAfterLoad
{
    public const string ResourceName = "Assets/GameProperties";

    private static GameProperties? instance;

    static GameProperties()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>The asset, loaded on first use; null (looked up again next time) when missing or bad.</summary>
    public static GameProperties? Instance => instance ??= Assets.Load<GameProperties>(ResourceName);

    // The numbers' defaults are what the game uses when the asset leaves a field out or gives a
    // value outside its range (see AfterLoad).

    /// <summary>km/h from which the run gains score and near misses count.</summary>
    public int _minimumSpeedForGainScore = 50;
    /// <summary>km/h from which the run counts high-speed time.</summary>
    public int _minimumSpeedForHighSpeed = 100;
    /// <summary>Collision strength from which a hit on the player bike is fatal.</summary>
    public int _minimumCollisionForGameOver = 8;
    /// <summary>Metres within which a passing traffic car counts as a near miss.</summary>
    public float _distanceForNearMiss = 3.5f;
    public int _totalDistanceMoneyMP = 25;
    public int _totalNearMissMoneyMP = 10;
    public int _totalOverspeedMoneyMP = 5;
    public int _totalOppositeDirectionMP = 8;

    [JsonConverter(typeof(AudioClipNameListConverter))] public List<AudioClip?> mainMenuClips = new();
    [JsonConverter(typeof(AudioClipNameListConverter))] public List<AudioClip?> gameplayClips = new();
    [JsonConverter(typeof(AudioClipNameListConverter))] public List<AudioClip?> crashAudioClips = new();
    [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? buttonClickAudioClip;
    [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? nearMissAudioClip;
    [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? labelSlideAudioClip;
    [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? countingPointsAudioClip;
    [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? hornClip;
    [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? hitSound;

    /// <summary>Layer mask holding the single physics layer of traffic cars.</summary>
    public int trafficCarsLayer = DefaultTrafficCarsLayer;
    public const int DefaultTrafficCarsLayer = 1 << 9;

    /// <summary>Top of the speed thresholds (km/h): no bike rides faster.</summary>
    public const int MaxSpeedKmh = 400;
    /// <summary>Top of the coin multipliers of the results.</summary>
    public const int MaxMoneyMultiplier = 1000;

    public mc_AudioClip audioClips = new();

    /// <summary>Helmet picture names, by helmet index.</summary>
    public List<string> helmetSprites = new();

    /// <summary>The index of the traffic layer (the one bit of <see cref="trafficCarsLayer"/>).</summary>
    public int TrafficLayerIndex => trafficCarsLayer == 0 ? -1 : BitOperations.TrailingZeroCount(trafficCarsLayer);

    /// <summary>The interface sounds.</summary>
    public sealed class mc_AudioClip
    {
        [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? panelClose;
        [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? panelComing;
        [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? panelPopAppear;
        [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? startGameplay;
        [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? startGameplay2;
        [JsonConverter(typeof(AudioClipNameConverter))] public AudioClip? reward;
    }

    void IAfterLoad.AfterLoad()
    {
        mainMenuClips ??= new();
        gameplayClips ??= new();
        crashAudioClips ??= new();
        audioClips ??= new();
        helmetSprites ??= new();
        var asset = ResourceName;
        _minimumSpeedForGainScore = ContentRange.Int(asset, nameof(_minimumSpeedForGainScore), _minimumSpeedForGainScore, 0, MaxSpeedKmh, 50);
        _minimumSpeedForHighSpeed = ContentRange.Int(asset, nameof(_minimumSpeedForHighSpeed), _minimumSpeedForHighSpeed, _minimumSpeedForGainScore, MaxSpeedKmh, Math.Max(100, _minimumSpeedForGainScore));
        _minimumCollisionForGameOver = ContentRange.Int(asset, nameof(_minimumCollisionForGameOver), _minimumCollisionForGameOver, 1, 1000, 8);
        _distanceForNearMiss = ContentRange.Float(asset, nameof(_distanceForNearMiss), _distanceForNearMiss, 0.1f, 20f, 3.5f);
        _totalDistanceMoneyMP = ContentRange.Int(asset, nameof(_totalDistanceMoneyMP), _totalDistanceMoneyMP, 0, MaxMoneyMultiplier, 25);
        _totalNearMissMoneyMP = ContentRange.Int(asset, nameof(_totalNearMissMoneyMP), _totalNearMissMoneyMP, 0, MaxMoneyMultiplier, 10);
        _totalOverspeedMoneyMP = ContentRange.Int(asset, nameof(_totalOverspeedMoneyMP), _totalOverspeedMoneyMP, 0, MaxMoneyMultiplier, 5);
        _totalOppositeDirectionMP = ContentRange.Int(asset, nameof(_totalOppositeDirectionMP), _totalOppositeDirectionMP, 0, MaxMoneyMultiplier, 8);
        if (BitOperations.PopCount((uint)trafficCarsLayer) != 1)
        {
            Log.Error($"Assets: {asset}: {nameof(trafficCarsLayer)}: {trafficCarsLayer.ToString(CultureInfo.InvariantCulture)} does not hold exactly one layer; using {DefaultTrafficCarsLayer.ToString(CultureInfo.InvariantCulture)}");
            trafficCarsLayer = DefaultTrafficCarsLayer;
        }

        // A sound that cannot be found leaves the game silent there; it is reported, not fatal.
        ReportMissing(buttonClickAudioClip, nameof(buttonClickAudioClip));
        ReportMissing(nearMissAudioClip, nameof(nearMissAudioClip));
        ReportMissing(labelSlideAudioClip, nameof(labelSlideAudioClip));
        ReportMissing(countingPointsAudioClip, nameof(countingPointsAudioClip));
        ReportMissing(hornClip, nameof(hornClip));
        ReportMissing(hitSound, nameof(hitSound));
        ReportMissing(audioClips.panelClose, "audioClips.panelClose");
        ReportMissing(audioClips.panelComing, "audioClips.panelComing");
        ReportMissing(audioClips.panelPopAppear, "audioClips.panelPopAppear");
        ReportMissing(audioClips.startGameplay, "audioClips.startGameplay");
        ReportMissing(audioClips.startGameplay2, "audioClips.startGameplay2");
        ReportMissing(audioClips.reward, "audioClips.reward");
        for (int i = 0; i < crashAudioClips.Count; i++) ReportMissing(crashAudioClips[i], $"crashAudioClips[{i}]");
    }

    private static void ReportMissing(AudioClip? clip, string field)
    {
        if (clip is null) Log.Error($"Assets: {ResourceName}: {field} names no known sound");
    }
}

/// <summary>Traffic car sets, platform pictures and avatars (content/Assets/GameData.json).</summary>
public sealed class GameData : IAfterLoad
{
    public const string ResourceName = "Assets/GameData";

    private static GameData? instance;

    static GameData()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public static GameData? Instance => instance ??= Assets.Load<GameData>(ResourceName);

    public Traffic traffic = new();
    public PlatformIcon platformIcon = new();
    /// <summary>Avatar picture names by avatar number.</summary>
    public List<string> avatarIcons = new();

    public sealed class Traffic
    {
        /// <summary>Template names of the highway traffic cars built into the app.</summary>
        public List<string> normalTraffic = new();
        /// <summary>Catalogue keys of the world-tour traffic cars.</summary>
        public List<string> worldTourTraffic = new();
        /// <summary>Catalogue keys of the sci-fi traffic cars.</summary>
        public List<string> scifiTraffic = new();
    }

    public sealed class PlatformIcon
    {
        public string android = "";
        public string ios = "";
        public string unknown = "";
    }

    /// <summary>The platform picture for a platform text: "Android", "iOS", anything else.</summary>
    public string IconForPlatform(string? platform) => platform switch
    {
        "Android" => platformIcon.android,
        "iOS" => platformIcon.ios,
        _ => platformIcon.unknown,
    };

    void IAfterLoad.AfterLoad()
    {
        traffic ??= new();
        traffic.normalTraffic ??= new();
        traffic.worldTourTraffic ??= new();
        traffic.scifiTraffic ??= new();
        platformIcon ??= new();
        avatarIcons ??= new();
        if (traffic.normalTraffic.Count == 0) throw new InvalidDataException("traffic.normalTraffic: at least one highway traffic car is needed");
        for (int i = 0; i < traffic.normalTraffic.Count; i++)
            if (string.IsNullOrWhiteSpace(traffic.normalTraffic[i])) throw new InvalidDataException($"traffic.normalTraffic[{i}]: empty name");
    }
}

/// <summary>Two process-wide values the vehicle controller's touch input writes every frame for the gameplay camera.</summary>
public static class GameConstants
{
    /// <summary>The wheelie input is held this frame.</summary>
    public static bool IsPlayerWheeling;

    /// <summary>The combined steering input handed to the vehicle controller this frame.</summary>
    public static float SteerInput;

    static GameConstants()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            IsPlayerWheeling = false;
            SteerInput = 0f;
        });
    }
}
