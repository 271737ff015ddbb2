using System.Collections;
using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// A promotion button for the maker's own games. With <see cref="IsSIngleButtonForGames"/> on it
/// shows one game of <see cref="GamesData"/> at a time and moves to the next every 3 s of real time
/// (also while the game is paused); disabling and enabling it shows the same game again. Its open
/// operations open the game's store-app page with the referrer "utm_source=QZTW_" + <see cref="utm"/>,
/// and the store's web page when the app page cannot be opened. An empty list shows nothing, an
/// index outside the list opens nothing, and a failing web page is logged; neither is raised.
/// </summary>
public sealed class InHouseAds : Component
{
    public const string ReferrerTag = "&referrer=utm_source=QZTW_";
    public const float SwitchSeconds = 3f;

    /// <summary>One promoted game: its label, its store package and its icon.</summary>
    public sealed record Info(string Name, string Game_Link, Sprite? Game_sprite);

    /// <summary>Index of the shown game.</summary>
    public int counter;
    /// <summary>The screen tag put into the referrer.</summary>
    public string utm = "";
    public Info[] GamesData = [];
    public Image? Btn_Img;
    /// <summary>Optional label under the icon showing the game's name.</summary>
    public Label? Btn_Label;
    public bool IsSIngleButtonForGames;
    private WaitRealtime? waitTime;
    private Routine? countdown;
    private bool emptyWarned;

    /// <summary>The game on show, or null when the list is empty.</summary>
    public Info? Shown => counter >= 0 && counter < GamesData.Length ? GamesData[counter] : null;

    protected override void OnEnable()
    {
        if (!IsSIngleButtonForGames) return;
        if (GamesData.Length == 0)
        {
            if (!emptyWarned) Log.Warn("InHouseAds '" + Name + "': no games to show; the panel stays as it is");
            emptyWarned = true;
            return;
        }
        if (counter >= GamesData.Length) counter = GamesData.Length - 1;
        if (counter < 0) counter = 0;
        ShowIcon();
        waitTime = Wait.Realtime(SwitchSeconds);
        StopRoutine(countdown);
        countdown = StartRoutine(Countdown());
    }

    protected override void OnDisable()
    {
        StopRoutine(countdown);
        countdown = null;
    }

    /// <summary>Moves to the next game every 3 s of real time for as long as the panel is enabled.</summary>
    public IEnumerator Countdown()
    {
        while (true)
        {
            yield return waitTime ??= Wait.Realtime(SwitchSeconds);
            // The list may have been swapped while waiting.
            if (GamesData.Length == 0) continue;
            counter++;
            if (counter >= GamesData.Length) counter = 0;
            ShowIcon();
        }
    }

    private void ShowIcon()
    {
        if (Shown is not { } game) return;
        if (Btn_Img is not null && game.Game_sprite is not null) Btn_Img.Sprite = game.Game_sprite;
        if (Btn_Label is not null) Btn_Label.Text = game.Name;
    }

    /// <summary>Opens the store page of the game on show.</summary>
    public void OpenLink() => OpenGame(counter);

    /// <summary>Opens the store page of the game at <paramref name="game"/> of the list.</summary>
    public void OpenGame(int game)
    {
        if (game < 0 || game >= GamesData.Length)
        {
            Log.Warn("InHouseAds '" + Name + "': no game at index " + game + " (the list holds " + GamesData.Length + ")");
            return;
        }
        OpenGame(GamesData[game].Game_Link);
    }

    /// <summary>Opens the store page of a package: the store app's page, else the web page.</summary>
    public void OpenGame(string pkgName)
    {
        if (string.IsNullOrWhiteSpace(pkgName))
        {
            Log.Warn("InHouseAds '" + Name + "': the game has no store package");
            return;
        }
        var links = GameURL_SO.Instance;
        string tag = ReferrerTag + utm;
        try
        {
            string app = links.StoreAppPage(pkgName) + tag;
            // A desktop has no store app: its deep link is not a link the opener takes.
            if (App.IsAllowedUrl(app, out _) && GameURL_SO.OpenLink(app)) return;
        }
        catch (Exception e)
        {
            Log.Warn("InHouseAds: the store app page failed (" + e.Message + "); opening the web page");
        }
        try
        {
            if (!GameURL_SO.OpenLink(links.StoreWebPage(pkgName) + tag))
                Log.Warn("InHouseAds '" + Name + "': the store page of " + pkgName + " could not be opened");
        }
        catch (Exception e)
        {
            Log.Error("InHouseAds '" + Name + "': opening the store page of " + pkgName + " failed: " + e.Message);
        }
    }
}
