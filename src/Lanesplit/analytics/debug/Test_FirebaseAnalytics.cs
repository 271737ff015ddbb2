/*
 * Sends three shapes of test event to the analytics back-end, one per button method, for a level
 * number the caller supplies. Backend looks up the running instance at each call; when there is
 * none it logs a warning and the ?. skips the send, arguments included.
 */
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Analytics.Debug;

/// <summary>Developer panel: a name event, a one-parameter event and a map event per level button,
/// through <see cref="FirebaseAnalyticsManager.Instance"/>.</summary>
public sealed class Test_FirebaseAnalytics : Component
{
    private static FirebaseAnalyticsManager? Backend
    {
        get
        {
            var b = FirebaseAnalyticsManager.Instance;
            if (b is null) Log.Warn("Test_FirebaseAnalytics: no analytics back-end is running");
            return b;
        }
    }

    /// <summary>
    /// The level is part of the event name: 3 sends OnlyLevel_3, so each level makes an event of
    /// its own.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void LevelSend(int level) => Backend?.SendAnalytics("OnlyLevel_" + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The event name is the same for every level; the number travels as text in the LevelNumber
    /// parameter.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void LevelWithParameter(int level) => Backend?.SendAnalytics("LevelWithParam", "LevelNumber", level.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The level stays an int in the map, while Mode and Health are fixed sample values.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void LevelWithDictionary(int level) => Backend?.SendAnalytics("LevelDictionary", new Dictionary<string, object>
    {
        ["LevelDictionary"] = level,
        ["Mode"] = "NewMode",
        ["Health"] = 80,
    });
}
