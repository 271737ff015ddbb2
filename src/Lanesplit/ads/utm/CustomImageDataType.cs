namespace Lanesplit.Ads.Utm;

/// <summary>Pictures of <see cref="imageType"/> are wanted on <see cref="screenNames"/>.</summary>
public sealed class CustomImageDataType
{
    public UTM_Class.UTM_Type imageType;
    public List<string> screenNames = new();

    public CustomImageDataType() { }

    public CustomImageDataType(UTM_Class.UTM_Type type, string screenName)
    {
        imageType = type;
        screenNames = new List<string> { screenName };
    }
}
