namespace Lanesplit.Online;

/// <summary>
/// How one GraphQL request ended, as its caller is told: either the answer's data (indented JSON
/// text) or a failure with a short reason. Every request ends in exactly one answer.
/// </summary>
public sealed class GraphQLAnswer
{
    /// <summary>The request's own id (a GUID text).</summary>
    public string Id { get; init; } = "";

    /// <summary>The server answered 200 with a "data" object.</summary>
    public bool IsSuccess { get; init; }

    /// <summary>The answer's "data" object as indented JSON text (empty on failure).</summary>
    public string Data { get; init; } = "";

    /// <summary>Why the request failed (empty on success): "offline", "timed out", the HTTP status, the transport's error.</summary>
    public string Error { get; init; } = "";

    /// <summary>The HTTP status, -1 without an answer, 0 when nothing was sent.</summary>
    public long Status { get; init; }

    public bool IsTimeout { get; init; }

    /// <summary>Nothing was sent: the device reported no internet.</summary>
    public bool IsOffline { get; init; }

    /// <summary>The parsed answer, when one arrived.</summary>
    public GraphQLResult? Result { get; init; }

    public override string ToString() => IsSuccess ? "data" : "failed: " + Error;
}
