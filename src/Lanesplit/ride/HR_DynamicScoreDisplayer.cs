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

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        var p = rect?.AnchoredPosition ?? Vector2.Zero;
        _defPos = new Vector3(p.X, p.Y, 0f);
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
                    shownText = score.ToString(CultureInfo.InvariantCulture);
                }
                text.Text = shownText;
            }
        }
        rect ??= GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = new Vector2(_defPos.X + offsetX, _defPos.Y);
        var clip = GameProperties.Instance?.nearMissAudioClip;
        // One source kept for the pop-up plays each near miss's sound as a one-shot, so sounds of near
        // misses in quick succession still overlap and none makes an object of its own.
        if (_nearMissSound is null)
        {
            _nearMissSound = HR_CreateAudioSource.NewAudioSource(GameObject, clip?.Name ?? "NearMiss", 0f, 0f, 0.2f, clip, false, false, false);
            _nearMissSound.IgnoreListenerPause = true;
            _nearMissSound.IgnoreListenerVolume = true;
        }
        if (clip is not null) _nearMissSound.PlayOneShot(clip);
    }
}
