using System.Globalization;
using System.Text.Json;
using Lanesplit.Engine;
using Lanesplit.Platform.RemoteConfig;

namespace Lanesplit.Menu.Modes;

/// <summary>
/// Orders the mode cards by the remote string "mode_order" (a JSON list of mode names) and remembers
/// the mode the remote order puts first, for the mode picker to preselect.
/// </summary>
public sealed class ModeManager : Component
{
    /// <summary>The remote names of the modes (not the values of the gameplay's mode list).</summary>
    public enum GameMode { ENDLESS = 0, CHALLENGE = 1, TIME_TRIAL = 2, RACING = 3, WORLD_TOUR = 4 }

    public sealed class ModeCard
    {
        public GameMode mode;
        public GameObject? cardObject;
    }

    public readonly List<ModeCard> modeCards = new();
    public RectTransform? cardParent;
    public readonly Dictionary<GameMode, GameObject> cardLookup = new();

    /// <summary>The first mode of the remote order.</summary>
    public static GameMode RemoteSelectedMode = GameMode.ENDLESS;

    static ModeManager() => Engine.Engine.RegisterStaticReset(static () => RemoteSelectedMode = GameMode.ENDLESS);

    protected override void Start()
    {
        cardLookup.Clear();
        foreach (var c in modeCards)
            if (c.cardObject is not null) cardLookup[c.mode] = c.cardObject;
        StartRoutine(FetchAndOrder());
    }

    private System.Collections.IEnumerator FetchAndOrder()
    {
        var sdk = RemoteConfigSdk.Current;
        Task fetch;
        try { fetch = sdk.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { Log.Warn("ModeManager: the fetch could not start (" + e.Message + "); the cards keep their order"); yield break; }
        while (!fetch.IsCompleted) yield return null;
        if (!fetch.IsCompletedSuccessfully) { Log.Warn("ModeManager: the fetch failed; the cards keep their order"); yield break; }
        var activate = sdk.ActivateAsync();
        while (!activate.IsCompleted) yield return null;
        if (!activate.IsCompletedSuccessfully) { Log.Warn("ModeManager: the activation failed; the cards keep their order"); yield break; }
        var order = ParseOrder(sdk.GetValue("mode_order").StringValue);
        if (order is null) yield break;
        ReorderModes(order);
    }

    /// <summary>The names of a "mode_order" value, or null with an error logged when it is empty or not a JSON list of strings.</summary>
    public static List<string>? ParseOrder(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("ModeManager: mode_order is empty; the cards keep their order");
            return null;
        }
        try
        {
            // Through generated metadata: the serializer's default options would first build their
            // reflection-based resolver, tens of milliseconds in the menu's first frame.
            var list = JsonSerializer.Deserialize(json, Core.ContentJson.Default.StringList);
            if (list is not null) return list;
        }
        catch (JsonException e)
        {
            Log.Error("ModeManager: mode_order is not a JSON list of strings (" + e.Message + "); the cards keep their order");
            return null;
        }
        Log.Error("ModeManager: mode_order is not a JSON list of strings; the cards keep their order");
        return null;
    }

    /// <summary>Moves the named cards first in the given order; names that do not parse are skipped with a warning.</summary>
    public void ReorderModes(List<string> modeOrder)
    {
        if (cardLookup.Count == 0)
            foreach (var c in modeCards)
                if (c.cardObject is not null) cardLookup[c.mode] = c.cardObject;
        var ordered = new List<GameObject>();
        for (int i = 0; i < modeOrder.Count; i++)
        {
            string? entry = modeOrder[i];
            if (entry is not null && TryParse(entry, out var mode))
            {
                if (cardLookup.TryGetValue(mode, out var card) && !ordered.Contains(card)) ordered.Add(card);
            }
            else Log.Warn("Invalid mode in Remote Config: " + entry);
            if (i == 0 && entry is not null && entry is "ENDLESS" or "CHALLENGE" or "TIME_TRIAL" or "RACING" or "WORLD_TOUR")
                RemoteSelectedMode = Enum.Parse<GameMode>(entry);
        }
        for (int k = 0; k < ordered.Count; k++) ordered[k].Transform.SetSiblingIndex(k);
        Invoke(nameof(Relayout), 0f);
    }

    /// <summary>A mode name ignoring case, or a decimal number; a number without a mode parses but has no card.</summary>
    private static bool TryParse(string entry, out GameMode mode)
    {
        if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) { mode = (GameMode)n; return true; }
        return Enum.TryParse(entry, true, out mode) && Enum.IsDefined(mode) && !entry.Contains(',', StringComparison.Ordinal);
    }

    private void Relayout()
    {
        if (cardParent is null) return;
        foreach (var g in cardParent.GameObject.GetComponentsInChildren<LayoutGroup>(true))
        {
            g.Enabled = false;
            g.Enabled = true;
        }
        LayoutRebuilder.ForceRebuild(cardParent);
        foreach (var f in cardParent.GameObject.GetComponentsInChildren<ContentSizeFitter>(true))
            LayoutRebuilder.ForceRebuild(f.GetComponent<RectTransform>());
    }
}
