namespace Lanesplit.Tools.PromoServer;

/// <summary>How the promotion endpoint answers.</summary>
public enum PromoMode
{
    /// <summary>The list of promoted items with their pictures and videos.</summary>
    Normal,
    /// <summary>HTTP 429 with the rate-limit HTML page.</summary>
    RateLimit,
    /// <summary>HTTP 500 with an HTML error page.</summary>
    ServerError,
    /// <summary>A list without items.</summary>
    Empty,
    /// <summary>The normal list whose first item's type is written "Icon".</summary>
    WrongCase,
    /// <summary>The answer starts and never ends (until the client gives up).</summary>
    NeverEnding,
    /// <summary>The list names a picture and a video whose files are larger than any client cap.</summary>
    Oversized,
}
