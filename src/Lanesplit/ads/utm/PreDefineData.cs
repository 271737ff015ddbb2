using Lanesplit.Engine;

namespace Lanesplit.Ads.Utm;

/// <summary>The kinds of promotion space this app has and the screens they stand on; pictures
/// (videos) of a kind are downloaded only when an entry wants them. Read from
/// content/Utm/PreDefineData.json.</summary>
public sealed class PreDefineData
{
    public const string AssetName = "Utm/PreDefineData";

    public List<CustomImageDataType> imageAllUserData = new();
    public List<CustomVideoDataType> videoAllUserData = new();

    /// <summary>The shipped asset, or an empty one (nothing wanted) when it is missing.</summary>
    public static PreDefineData LoadShipped()
    {
        var data = Assets.Load<PreDefineData>(AssetName) ?? new PreDefineData();
        data.imageAllUserData ??= new();
        data.videoAllUserData ??= new();
        data.imageAllUserData.RemoveAll(static e => e is null);
        data.videoAllUserData.RemoveAll(static e => e is null);
        foreach (var e in data.imageAllUserData) e.screenNames ??= new();
        foreach (var e in data.videoAllUserData) e.screenNames ??= new();
        return data;
    }
}
