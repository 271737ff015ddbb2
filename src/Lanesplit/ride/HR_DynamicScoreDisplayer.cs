using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// The near-miss score pop-up: shows the points of each near miss beside the bike on the side the
/// car passed, restarting the pop-up's animation, and plays the near-miss sound.
/// </summary>
public partial class HR_DynamicScoreDisplayer : Component
{
    /// <summary>Which side of the bike a near miss passed.</summary>
    public enum Side
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>How far from its rest position the pop-up shows on each side.</summary>
    public const float SideOffset = 300f;

    /// <summary>The pop-up object (its animation restarts when it is shown again); holds the points label among its children.</summary>
    public GameObject? popUp;
    public Vector3 _defPos;
    public AudioSource? _nearMissSound;

    private RectTransform? rect;
    private Label? text;
    private int shownScore;
    private string? shownText;

    /// <summary>The texts of the points a combo can score, made before the run: a near miss makes none.</summary>
    private static readonly (int Points, string Text)[] ComboTexts = MakeComboTexts();

    private static (int, string)[] MakeComboTexts()
    {
        // The points stop growing at the combo where the clamp's top is reached.
        var texts = new List<(int, string)>();
        for (int combo = 0; combo <= 31; combo++)
        {
            int points = (int)HR_PlayerHandler.NearMissPoints(combo);
            if (texts.Count == 0 || texts[^1].Item1 != points) texts.Add((points, points.ToString(CultureInfo.InvariantCulture)));
        }
        return texts.ToArray();
    }

    private static string PointsText(int points)
    {
        foreach (var (p, t) in ComboTexts)
            if (p == points) return t;
        return points.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        var p = rect?.AnchoredPosition ?? Vector2.Zero;
        _defPos = new Vector3(p.X, p.Y, 0f);
        // What the first near miss needs is made with the scene, not in its frame: the label, the
        // sound, the texts, and the pop-up woken once (it shows nothing: it is off again at once).
        if (popUp is not null)
        {
            text ??= popUp.GetComponentInChildren<Label>(true);
            if (!popUp.ActiveSelf)
            {
                popUp.SetActive(true);
                popUp.SetActive(false);
            }
        }
        EnsureSound(GameProperties.Instance?.nearMissAudioClip);
        _ = ComboTexts.Length;
    }

    /// <summary>One source kept for the pop-up plays each near miss's sound as a one-shot, so sounds of
    /// near misses in quick succession still overlap and none makes an object of its own.</summary>
    private AudioSource EnsureSound(AudioClip? clip)
    {
        if (_nearMissSound is null)
        {
            _nearMissSound = HR_CreateAudioSource.NewAudioSource(GameObject, clip?.Name ?? "NearMiss", 0f, 0f, 0.2f, clip, false, false, false);
            _nearMissSound.IgnoreListenerPause = true;
            _nearMissSound.IgnoreListenerVolume = true;
        }
        return _nearMissSound;
    }

    protected override void OnEnable() => HR_PlayerHandler.OnNearMiss += OnNearMiss;

    protected override void OnDisable() => HR_PlayerHandler.OnNearMiss -= OnNearMiss;

    private void OnNearMiss(int points, Side side)
    {
        switch (side)
        {
            case Side.Right:
                DisplayScore(points, SideOffset);
                break;
            case Side.Left:
                DisplayScore(points, -SideOffset);
                break;
        }
    }

    /// <summary>Shows <paramref name="score"/> at the rest position moved by <paramref name="offsetX"/>.</summary>
    public void DisplayScore(int score, float offsetX)
    {
        if (popUp is not null)
        {
            popUp.SetActive(false);
            popUp.SetActive(true);
            text ??= popUp.GetComponentInChildren<Label>(true);
            if (text is not null)
            {
                // Near misses mostly score the same points: the text is made again only when they change.
                if (score != shownScore || shownText is null)
                {
                    shownScore = score;
                    shownText = PointsText(score);
                }
                text.Text = shownText;
            }
        }
        rect ??= GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = new Vector2(_defPos.X + offsetX, _defPos.Y);
        var clip = GameProperties.Instance?.nearMissAudioClip;
        var sound = EnsureSound(clip);
        if (clip is not null) sound.PlayOneShot(clip);
    }
}
