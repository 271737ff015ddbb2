using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes.Results;

/// <summary>
/// A lock over content that opens at an experience level, or when its saved key reads non-zero;
/// it can save that key when it opens so the lock stays open.
/// </summary>
public sealed class XpLevelUnlocker : Component
{
    public int xpLevelToAchieve;
    public GameObject[] xpLockers = Array.Empty<GameObject>();
    /// <summary>An int key that also opens the lock.</summary>
    public string playerPrefKey = "";
    /// <summary>Raised when the lock opens.</summary>
    public Action? xpMeetOrvaneEvent;
    public bool isSetPlayerPrefWhenXpMeet;
    public Label? xpTxt;

    protected override void Awake()
    {
        if (xpTxt is not null) xpTxt.Text = "Required XP " + xpLevelToAchieve.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable() => UpdateUI();

    public void UpdateUI()
    {
        bool keyOpen = playerPrefKey.Length > 0 && Prefs.GetInt(playerPrefKey, 0) != 0;
        if (GameState.PlayerXP < xpLevelToAchieve && !keyOpen) return;
        foreach (var l in xpLockers)
            if (l.IsAlive()) l.SetActive(false);
        xpMeetOrvaneEvent?.Invoke();
        if (isSetPlayerPrefWhenXpMeet && playerPrefKey.Length > 0) Prefs.SetInt(playerPrefKey, 1);
    }
}
