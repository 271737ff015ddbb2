using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The HTTP transport: each operation is one POST of compact JSON to <see cref="URL"/> with
/// "Content-Type" first and then <see cref="Headers"/> in order (taken when the operation starts, so
/// a later operation's headers never leak into an earlier one). Posts wait in a locked queue that is
/// drained every frame on the main thread; the network work itself runs on the thread pool, and
/// the answer comes back on the main thread. Header values are never logged.
/// </summary>
public sealed class GraphQLHttpNew : GraphQLNew
{
    public string URL = "";
    public List<Header> Headers = new();
    /// <summary>Builds the answer's message (the JSON parse) on a worker thread and hands it back through the main-thread queue.</summary>
    public bool UseThreadPool;
    public string ContentType = "application/json";
    /// <summary>The HTTP request's own time limit (seconds); the facade's countdown usually ends a request first.</summary>
    public int TimeoutSeconds = 10;

    /// <summary>The reason given when the HTTP request ran out of time.</summary>
    public const string TimedOut = "timed out";

    private readonly LockedActionQueue _mainQueue = new();

    public override bool IsReady() => true;

    protected override void Update() => Drain();

    /// <summary>Starts the queued posts (including any queued meanwhile).</summary>
    public void Drain()
    {
        // Most frames have nothing queued: skip making the error handler's delegate for them.
        if (_mainQueue.Count > 0) _mainQueue.Drain(LogException);
    }

    public void Enqueue(Action post) => _mainQueue.Enqueue(post);

    public override Task<bool> StartQuery(string id, JsonNode payload, Action<Message> callback)
    {
        string body = payload.ToJsonString();
        // The operation text only: variables can carry a login's password.
        if (LogMessages) Log.Info("Message: " + Name + " < " + (string?)payload["query"] + " (variables: " + VariableNames(payload["variables"]) + ")");
        return WriteAsync(body, (status, text) => Adapter(id, status, text, callback));
    }

    /// <summary>The HTTP transport cannot stop a post: yields false.</summary>
    public override Task<bool> StopQuery(string id) => Task.FromResult(false);

    /// <summary>Queues one post of <paramref name="body"/> to the current address with the current headers;
    /// the task yields true once the post started, false when it could not (the callback then got -1).</summary>
    public Task<bool> WriteAsync(string body, Action<long, string> callback)
    {
        var url = URL;
        var headers = new List<KeyValuePair<string, string>>(Headers.Count + 1) { new("Content-Type", ContentType) };
        foreach (var h in Headers) headers.Add(new(h.Key, h.Value));
        var started = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try
            {
                HttpPost(url, headers, body, callback);
                started.TrySetResult(true);
            }
            catch (Exception e)
            {
                callback(-1, e.Message);
                started.TrySetResult(false);
            }
        });
        return started.Task;
    }

    /// <summary>Sends one POST; the callback gets (status, answer text) for a 2xx answer, else (-1 or the error status, the reason).</summary>
    public void HttpPost(string url, IReadOnlyList<KeyValuePair<string, string>> headers, string body, Action<long, string> callback)
    {
        HttpService.PostJson(url, body, r =>
        {
            if (r.IsSuccess) callback(r.StatusCode, r.Text);
            else if (r.IsNetworkError) callback(-1, r.IsTimeout ? TimedOut : r.Error);
            else callback(r.StatusCode, r.Error);
        }, headers, Math.Max(1, TimeoutSeconds));
    }

    private static string VariableNames(JsonNode? variables)
        => variables is JsonObject o && o.Count > 0 ? string.Join(", ", o.Select(p => p.Key)) : "none";

    private void Adapter(string id, long status, string text, Action<Message> callback)
    {
        // The status and size only: an answer can carry an access token.
        if (LogMessages) Log.Info("Message: " + Name + " > " + status.ToString(CultureInfo.InvariantCulture) + ": " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters");
        if (UseThreadPool && GetComponent<GraphQLThreadNew>() is { } main)
        {
            _ = Task.Run(() =>
            {
                var m = BuildMessage(id, status, text);
                main.Invoke(() => ExecuteCallback(m, callback));
            });
            return;
        }
        ExecuteCallback(BuildMessage(id, status, text), callback);
    }

    private Message BuildMessage(string id, long status, string text)
    {
        if (status is >= 200 and < 300)
        {
            try
            {
                return new Message(id, MessageType.GQL_DATA, JsonNode.Parse(text));
            }
            catch (JsonException)
            {
                // The parser's message can quote the answer; only the fact is kept.
                var why = "the server's answer is not JSON";
                LogException(new FormatException(why));
                return new Message(id, MessageType.GQL_EXCEPTION, new GraphQLError(status, why));
            }
        }
        string reason = status == -1 ? "no answer (" + text + ")" : "Http returned " + status.ToString(CultureInfo.InvariantCulture);
        LogException(new HttpRequestException(reason));
        return new Message(id, MessageType.GQL_EXCEPTION, new GraphQLError(status, reason));
    }

    public static void ExecuteCallback(Message message, Action<Message> callback)
    {
        try { callback(message); }
        catch (Exception e) { Log.Exception(e); }
    }
}
