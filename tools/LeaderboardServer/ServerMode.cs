namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>How the server answers: normally, or with one of the failures a game must survive.</summary>
public enum ServerMode
{
    Normal,
    /// <summary>Every operation gets HTTP 500.</summary>
    Error500,
    /// <summary>Every operation waits <see cref="ServerOptions.SlowDelayMs"/> before it is answered normally.</summary>
    Slow,
    /// <summary>Every operation gets 200 with "data": null and an error.</summary>
    NullData,
    /// <summary>Every operation gets 200 with text that is not JSON.</summary>
    Malformed,
}
