namespace Lanesplit.Ads.Utm;

/// <summary>Videos of <see cref="videoType"/> are wanted on <see cref="screenNames"/>.</summary>
public sealed class CustomVideoDataType
{
    public UTM_Class.UTM_Video_Type videoType;
    public List<string> screenNames = new();

    public CustomVideoDataType() { }

    public CustomVideoDataType(UTM_Class.UTM_Video_Type type, string screenName)
    {
        videoType = type;
        screenNames = new List<string> { screenName };
    }
}
