using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.RemoteConfig;

namespace Lanesplit.Core;

/// <summary>One local default of remote configuration: a key and its value as text.</summary>
public sealed class DataType
{
    public string Key = "";
    public string Value = "";

    public DataType() { }

    public DataType(string key, string value)
    {
        Key = key;
        Value = value;
    }
}
