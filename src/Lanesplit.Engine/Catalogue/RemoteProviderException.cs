namespace Lanesplit.Engine;

/// <summary>
/// A file could not be fetched from the base location (connection error, HTTP error status, a
/// missing file in a local base folder, a timeout). <see cref="WebRequestError"/> is the text
/// callers show or test, always starting with "Failed to download".
/// </summary>
public sealed class RemoteProviderException : CatalogueException
{
    public RemoteProviderException(string webRequestError, string url, int responseCode, Exception? inner = null)
        : base(webRequestError, inner)
    {
        WebRequestError = webRequestError;
        Url = url;
        ResponseCode = responseCode;
    }

    public string WebRequestError { get; }
    public string Url { get; }
    /// <summary>HTTP status of the answer; 0 when no answer arrived.</summary>
    public int ResponseCode { get; }

    /// <summary>The first network failure in an error and its chain of inner errors, or null.</summary>
    public static RemoteProviderException? FindIn(Exception? e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is RemoteProviderException r) return r;
            if (x is AggregateException ag)
                foreach (var inner in ag.InnerExceptions)
                    if (FindIn(inner) is { } found) return found;
        }
        return null;
    }
}
