/*
 * Pairs one picture kind with the screens that want it, as an entry of the image list in
 * PreDefineData, whose loader replaces a null screen list with an empty one.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ads.Utm;

/// <summary>Pictures of <see cref="imageType"/> are wanted on <see cref="screenNames"/>.</summary>
public sealed class CustomImageDataType
{
    [System.Text.Json.Serialization.JsonIgnore]
    public UTM_Class.UTM_Type imageType;
    /// <summary>
    /// JSON goes through this boxed property because the typed field is ignored; the setter's cast
    /// unboxes, so a null value throws.
    /// </summary>
    [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(imageType)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.UtmImage))]
    internal object imageTypeJson { get => imageType; set => imageType = (UTM_Class.UTM_Type)value; }
    public List<string> screenNames = new();

    public CustomImageDataType() { }

    public CustomImageDataType(UTM_Class.UTM_Type type, string screenName)
    {
        imageType = type;
        screenNames = new List<string> { screenName };
    }
}
