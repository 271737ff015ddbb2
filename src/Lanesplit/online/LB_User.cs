using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// One leaderboard row: rank, avatar, name, flag and country, platform and distance over one of
/// two backgrounds (the highlighted one for the player's own row). Texts from the server are shown
/// as plain text, cut to a length that fits.
/// </summary>
public sealed class LB_User : Component
{
    public const int MaxNameLength = 24;
    public static readonly Color NormalColor = new(0.13f, 0.15f, 0.2f, 0.96f);
    public static readonly Color PlayerColor = new(0.78f, 0.42f, 0.1f, 0.98f);

    public Label? rankTxt, userNameTxt, distanceTxt, countryNameTxt;
    public Image? flagImg, platformImg, userAvatarImg;
    public GameObject? playerBg, normalBg;

    public RectTransform RectTransform => GetComponent<RectTransform>()!;

    /// <summary>The avatar image shows icon <paramref name="avatarIndex"/>; a number without an icon
    /// shows the default avatar, with a warning.</summary>
    public void SetAvatar(int avatarIndex)
    {
        if (!LeaderboardIcons.TryAvatar(avatarIndex, out var sprite))
            Log.Warn("Leaderboard: no avatar icon for the number " + avatarIndex.ToString(CultureInfo.InvariantCulture) + "; the default avatar is shown");
        if (userAvatarImg is not null) userAvatarImg.Sprite = sprite;
    }

    /// <summary>The Android picture for "Android", the iOS one for "iOS", else the unknown one.</summary>
    public void SetPlatform(string? platform)
    {
        if (platformImg is not null) platformImg.Sprite = LeaderboardIcons.Platform(platform);
    }

    /// <summary>Shows a country by name: the name in the country label and its flag (hidden when it has none).</summary>
    public void SetCountry(string? countryCode)
    {
        if (countryNameTxt is not null) countryNameTxt.Text = KnownCountries.NameOrUnknown(countryCode);
        CountryFlagManager.ShowFlag(flagImg, countryCode);
    }

    /// <summary>The highlighted background for the player's own row, the plain one otherwise.</summary>
    public void Update_UI(bool isThisIsPlayer)
    {
        playerBg?.SetActive(isThisIsPlayer);
        normalBg?.SetActive(!isThisIsPlayer);
    }

    /// <summary>Shows a record's name, platform, country and avatar (rank and distance are the caller's).</summary>
    public void SetRecord(LeaderboardUser user)
    {
        if (userNameTxt is not null) userNameTxt.Text = Plain(user.playerName, MaxNameLength);
        SetPlatform(user.platform);
        SetCountry(user.countryName);
        SetAvatar(user.avatarNumber);
    }

    public void SetRank(int rank)
    {
        if (rankTxt is not null) rankTxt.Text = rank.ToString(CultureInfo.InvariantCulture);
    }

    public void SetDistanceText(string text)
    {
        if (distanceTxt is not null) distanceTxt.Text = text;
    }

    /// <summary>An outside text for a label: control characters dropped, at most <paramref name="max"/> characters.</summary>
    public static string Plain(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max + 1));
        foreach (char c in text)
        {
            if (char.IsControl(c)) continue;
            if (sb.Length == max) { sb.Append('…'); break; }
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Builds a row of <paramref name="size"/> (canvas units), anchored at the top-left of its parent.</summary>
    public static LB_User Build(Transform parent, string name, Vector2 size)
    {
        var root = UiFactory.Rect(parent, name, size);
        var row = root.GameObject.AddComponent<LB_User>();
        var normal = UiFactory.Image(root.Transform, "Normal Bg", NormalColor, Vector2.Zero, Background);
        normal.Type = ImageType.Sliced;
        normal.RectTransform.Stretch();
        normal.RaycastTarget = false;
        var player = UiFactory.Image(root.Transform, "Player Bg", PlayerColor, Vector2.Zero, Background);
        player.Type = ImageType.Sliced;
        player.RectTransform.Stretch();
        player.RaycastTarget = false;
        player.GameObject.SetActive(false);
        row.normalBg = normal.GameObject;
        row.playerBg = player.GameObject;

        float h = size.Y, icon = h - 12f;
        row.rankTxt = Text(root.Transform, "Rank", 0f, 110f, h, TextAnchor.MiddleCenter);
        row.userAvatarImg = Picture(root.Transform, "Avatar", 116f, new Vector2(icon, icon));
        row.userNameTxt = Text(root.Transform, "Name", 130f + icon, size.X * 0.36f, h, TextAnchor.MiddleLeft);
        float fx = 150f + icon + size.X * 0.36f;
        float flagH = MathF.Min(icon * 0.7f, 40f);
        row.flagImg = Picture(root.Transform, "Flag", fx, new Vector2(flagH * 1.5f, flagH));
        row.countryNameTxt = Text(root.Transform, "Country", fx + flagH * 1.5f + 14f, size.X * 0.22f, h, TextAnchor.MiddleLeft);
        float px = fx + flagH * 1.5f + 24f + size.X * 0.22f;
        row.platformImg = Picture(root.Transform, "Platform", px, new Vector2(flagH, flagH));
        row.distanceTxt = Text(root.Transform, "Distance", px + flagH + 10f, size.X - (px + flagH + 30f), h, TextAnchor.MiddleRight);
        return row;
    }

    private static Sprite? background;

    static LB_User() => Engine.Engine.RegisterStaticReset(static () => background = null);

    /// <summary>The rounded background every row shares.</summary>
    private static Sprite Background => background ??= UiFactory.RoundedSprite(32, 10);

    private static Label Text(Transform parent, string name, float x, float width, float height, TextAnchor anchor)
    {
        var l = UiFactory.Label(parent, name, "", height * 0.44f, anchor, new Vector2(width, height));
        l.RichText = false;
        l.WordWrap = false;
        l.MaxSize = l.FontSize;
        l.MinSize = 12f;
        l.AutoSize = true;
        l.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, height), new Vector2(0f, 0.5f));
        return l;
    }

    private static Image Picture(Transform parent, string name, float x, Vector2 size)
    {
        var img = UiFactory.Image(parent, name, Color.White, size);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), size, new Vector2(0f, 0.5f));
        return img;
    }
}
