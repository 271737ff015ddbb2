/*
 * Holds the shipped key and value list that RemoteConfigManager_Firebase.LoadShippedDefaults
 * merges into its own defaults; AfterLoad normalises nulls and rejects bad entries.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.RemoteConfig;

namespace Lanesplit.Core;

/// <summary>The local defaults shipped with the game (content/Assets/RemoteConfigDefaults.json).</summary>
public sealed class RemoteConfigDefaults : IAfterLoad
{
    public const string ResourceName = "Assets/RemoteConfigDefaults";

    public List<DataType> defaults = new();

    void IAfterLoad.AfterLoad()
    {
        defaults ??= new List<DataType>();
        // Keys compare by exact case, as in the manager's FindDefault. That lookup returns the
        // first match, so a second entry with the same key could not be reached.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < defaults.Count; i++)
        {
            var d = defaults[i] ?? throw new InvalidDataException($"defaults[{i}]: empty entry");
            if (string.IsNullOrEmpty(d.Key)) throw new InvalidDataException($"defaults[{i}].Key: empty key");
            d.Value ??= "";
            if (!seen.Add(d.Key)) throw new InvalidDataException($"defaults[{i}].Key: '{d.Key}' is listed twice");
        }
    }
}
