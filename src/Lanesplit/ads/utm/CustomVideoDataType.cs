/*
 * Pairs one video kind with the screens that want it, as an entry of the video list in
 * PreDefineData, whose loader swaps a null screen list for an empty one.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ads.Utm;

/// <summary>Videos of <see cref="videoType"/> are wanted on <see cref="screenNames"/>.</summary>
public sealed class CustomVideoDataType
{
    [System.Text.Json.Serialization.JsonIgnore]
    public UTM_Class.UTM_Video_Type videoType;
    /// <summary>
    /// Stands in for the ignored field under the same JSON name; its setter unboxes, so the
    /// converter must not return null.
    /// </summary>
    [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(videoType)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.UtmVideo))]
    internal object videoTypeJson { get => videoType; set => videoType = (UTM_Class.UTM_Video_Type)value; }
    public List<string> screenNames = new();

    public CustomVideoDataType() { }

    public CustomVideoDataType(UTM_Class.UTM_Video_Type type, string screenName)
    {
        videoType = type;
        screenNames = new List<string> { screenName };
    }
}
