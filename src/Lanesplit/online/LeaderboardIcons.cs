using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The pictures of a leaderboard row, drawn in code: the avatars by avatar number (the names in
/// <see cref="GameData.avatarIcons"/>; a number without an icon gets the default avatar) and the
/// platform pictures (<see cref="GameData.platformIcon"/>).
/// </summary>
public static class LeaderboardIcons
{
    public const int Size = 64;
    public const string DefaultAvatarName = "Icons/Avatars/default";

    private static readonly Dictionary<string, Sprite> made = new(StringComparer.Ordinal);

    static LeaderboardIcons() => Engine.Engine.RegisterStaticReset(static () => { lock (made) made.Clear(); });

    /// <summary>The avatar of a number; false (and the default avatar) when the game data has no icon for it.</summary>
    public static bool TryAvatar(int avatarNumber, out Sprite sprite)
    {
        var names = GameData.Instance?.avatarIcons;
        if (names is not null && avatarNumber >= 0 && avatarNumber < names.Count && !string.IsNullOrEmpty(names[avatarNumber]))
        {
            sprite = Named(names[avatarNumber], () => Avatar(avatarNumber));
            return true;
        }
        sprite = Named(DefaultAvatarName, () => Avatar(-1));
        return false;
    }

    /// <summary>The platform picture of a platform text ("Android", "iOS", anything else).</summary>
    public static Sprite Platform(string? platform)
    {
        string kind = platform switch { "Android" => "android", "iOS" => "ios", _ => "unknown" };
        string name = GameData.Instance?.IconForPlatform(platform) is { Length: > 0 } n ? n : "Icons/Platform/" + kind;
        return Named(name, () => PlatformPicture(kind));
    }

    private static Sprite Named(string name, Func<Texture2D> draw)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var s)) return s;
            var t = draw();
            t.Name = name;
            t.Apply();
            s = Sprite.Create(t);
            s.Name = name;
            made[name] = s;
            return s;
        }
    }

    /// <summary>A disc in the number's colour with a head-and-shoulders figure; grey for the default.</summary>
    private static Texture2D Avatar(int number)
    {
        var back = number < 0 ? new Color(0.42f, 0.44f, 0.5f) : Color.HSVToRGB(number * 0.137f % 1f, 0.62f, 0.9f);
        var figure = new Color(1f, 1f, 1f, 0.92f);
        var t = new Texture2D(Size, Size) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        var px = t.Pixels;
        float r = Size * 0.5f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float disc = MathX.Clamp01(r - Distance(fx, fy, r, r) + 0.5f);
                float head = MathX.Clamp01(Size * 0.17f - Distance(fx, fy, r, Size * 0.62f) + 0.5f);
                float body = MathX.Clamp01(Size * 0.3f - Distance(fx, fy, r, Size * 0.12f) + 0.5f);
                var c = Color.Lerp(back, figure, MathF.Max(head, body));
                px[y * Size + x] = (c with { A = disc }).ToColor32();
            }
        return t;
    }

    /// <summary>Android a green disc with a white dome, iOS a light rounded square with a dark disc, unknown a grey ring.</summary>
    private static Texture2D PlatformPicture(string kind)
    {
        var t = new Texture2D(Size, Size) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        var px = t.Pixels;
        float r = Size * 0.5f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f, d = Distance(fx, fy, r, r);
                Color c;
                switch (kind)
                {
                    case "android":
                    {
                        bool dome = fy > r * 0.9f && fy < r * 1.45f && Distance(fx, fy, r, r * 0.9f) < r * 0.55f;
                        c = dome ? Color.White : new Color(0.24f, 0.86f, 0.52f);
                        c = c with { A = MathX.Clamp01(r - d + 0.5f) };
                        break;
                    }
                    case "ios":
                    {
                        float edge = MathF.Max(MathF.Abs(fx - r), MathF.Abs(fy - r));
                        c = Distance(fx, fy, r, r * 0.92f) < r * 0.42f ? new Color(0.15f, 0.16f, 0.2f) : new Color(0.88f, 0.9f, 0.94f);
                        c = c with { A = MathX.Clamp01(r - 2f - edge + 0.5f) };
                        break;
                    }
                    default:
                        c = new Color(0.6f, 0.62f, 0.68f, MathF.Abs(d - r * 0.7f) < r * 0.18f ? 1f : 0f);
                        break;
                }
                px[y * Size + x] = c.ToColor32();
            }
        return t;
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
