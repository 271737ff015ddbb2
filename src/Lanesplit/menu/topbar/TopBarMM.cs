using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Results;

namespace Lanesplit.Menu;

/// <summary>The menu's top bar figures: coins, keys, lifetime km and tokens, refreshed every second (texts only when a figure changed); the experience level and its bar are the menu's <see cref="PlayerExperienceManager"/>.</summary>
public sealed class TopBarMM : Component
{
    public Label? coins, keys, distance, token;
    public float time;

    protected override void Start() => Refresh();

    protected override void LateUpdate()
    {
        time += Time.Delta;
        if (time > 1f)
        {
            Refresh();
            time = 0f;
        }
    }

    // The figures last written: a refresh that finds them unchanged writes no new texts.
    private (int coins, int keys, float km, float tokens)? shown;

    public void Refresh()
    {
        var now = (GameState.GoldCoins, GameState.Keys, GameState.TotalDistanceCovered, GameState.TotalTokens);
        if (shown == now) return;
        shown = now;
        if (coins is not null) coins.Text = GameState.GoldCoins.ToString(CultureInfo.InvariantCulture);
        if (keys is not null) keys.Text = GameState.Keys.ToString(CultureInfo.InvariantCulture);
        if (distance is not null) distance.Text = Km(GameState.TotalDistanceCovered) + " KM";
        if (token is not null) token.Text = string.Format(CultureInfo.InvariantCulture, "{0}", GameState.TotalTokens);
    }

    internal static string Km(float km) => (MathF.Floor(km * 10f + 0.0001f) / 10f).ToString("0.0", CultureInfo.InvariantCulture);
}
