using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// Turns a placeholder's object into a concrete slot. The new slot component is added while
/// <see cref="Constructing"/> holds its start back, gets the placeholder's screen, default link and
/// kind, and is then started once, with those values.
/// </summary>
public static class PromoSlotFactory
{
    /// <summary>Set while a slot component is being added, so its enabling does not start it with
    /// its default fields.</summary>
    public static bool Constructing { get; private set; }

    private static T Add<T>(GameObject go) where T : Component, new()
    {
        if (go.GetComponent<T>() is { } have) return have;
        Constructing = true;
        try { return go.AddComponent<T>(); }
        finally { Constructing = false; }
    }

    private static void Remove<T>(GameObject go) where T : Component
    {
        if (go.GetComponent<T>() is { } c) EngineObject.DestroyImmediate(c);
    }

    private static (Screen_Name screen, string url) FromPlaceholder(GameObject go)
    {
        var p = go.GetComponent<CrossPromitionGeneric>();
        return p is null ? (Screen_Name.MainMenu, "") : (p.screenName, p.defaultURL);
    }

    /// <summary>The object becomes a video slot of <paramref name="kind"/>; the placeholder's picture
    /// stays as the video slot's default picture.</summary>
    public static CrossPromitionVideoAD BecomeVideoSlot(GameObject go, UTM_Video_Type kind)
    {
        var (screen, url) = FromPlaceholder(go);
        Remove<CrossPromitionAD>(go);
        var picture = go.GetComponent<Image>();
        Texture2D? defaultPicture = picture?.Sprite?.Texture ?? picture?.Texture;
        var tint = picture?.Color ?? Color.White;
        if (picture is not null) EngineObject.DestroyImmediate(picture);
        if (go.GetComponent<VideoPlayer>() is null) go.AddComponent<VideoPlayer>();
        if (go.GetComponent<RawImage>() is null)
        {
            var raw = go.AddComponent<RawImage>();
            raw.Texture = defaultPicture;
            raw.Color = defaultPicture is null ? tint : Color.White;
        }
        go.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        var slot = Add<CrossPromitionVideoAD>(go);
        slot.screenName = screen;
        slot.defaultURL = url;
        slot.videoType = kind;
        slot.StartSlot();
        return slot;
    }

    /// <summary>The object becomes a picture slot of <paramref name="kind"/>.</summary>
    public static CrossPromitionAD BecomePictureSlot(GameObject go, UTM_Type kind)
    {
        var (screen, url) = FromPlaceholder(go);
        Remove<CrossPromitionVideoAD>(go);
        Remove<VideoPlayer>(go);
        Remove<RawImage>(go);
        if (go.GetComponent<Image>() is null) go.AddComponent<Image>();
        go.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        var slot = Add<CrossPromitionAD>(go);
        slot.screenName = screen;
        slot.defaultURL = url;
        slot.type = kind;
        slot.StartSlot();
        return slot;
    }
}
