using System.Globalization;

namespace Lanesplit.Platform.RemoteConfig;

/// <summary>Where a remote-configuration value comes from.</summary>
public enum ValueSource
{
    /// <summary>Neither fetched nor a default: the SDK's empty value.</summary>
    StaticValue = 0,
    /// <summary>Fetched from the server and activated.</summary>
    RemoteValue = 1,
    /// <summary>One of the defaults handed to the SDK.</summary>
    DefaultValue = 2,
}
