using System.Globalization;
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The GraphQL request facade: one call sends one operation and its caller gets exactly one answer
/// for it, on the main thread: the answer's data (indented JSON text) or a failure (offline, an HTTP
/// error status, an answer without data, text that is not JSON, or no answer within
/// <see cref="TimeoutSeconds"/>). Overlapping sends each keep their own callback and headers.
///
/// The component tree: this facade on one object; its first child carries the transport
/// (<see cref="GraphQLHttpNew"/>), the query holder (<see cref="GraphQLQueryNew"/>) and the
/// main-thread queue (<see cref="GraphQLThreadNew"/>). Header values (the access token) are never logged.
/// </summary>
public sealed class GraphQL : Component
{
    public delegate void ResultDelegate(string data);

    /// <summary>One header given by a caller.</summary>
    public sealed class CustomHeader
    {
        public string key;
        public string value;

        public CustomHeader(string defaultKey, string defaultValue)
        {
            key = defaultKey ?? "";
            value = defaultValue ?? "";
        }

        public override string ToString() => key + ": (hidden)";
    }

    private sealed class Pending(Action<GraphQLAnswer> onDone, double deadline)
    {
        public readonly Action<GraphQLAnswer> OnDone = onDone;
        public readonly double Deadline = deadline;
    }

    private static GraphQL? _instance;

    static GraphQL() => Engine.Engine.RegisterStaticReset(static () => _instance = null);

    /// <summary>The registered facade; when none is registered, a live one is looked up and registered.</summary>
    public static GraphQL? Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            return _instance = FindFirstOfType<GraphQL>();
        }
    }

    /// <summary>The callback of the last send made with <see cref="SendRequest"/>.</summary>
    public ResultDelegate? callbackDelegate;

    /// <summary>A request without an answer after this many seconds (real time) ends as timed out.</summary>
    public float TimeoutSeconds = 4f;

    private GameObject? graphQLReference;
    private readonly Dictionary<string, Pending> pending = new();
    private readonly List<string> expired = new();
    private List<CustomHeader> lastHeaders = new();

    /// <summary>Requests sent and not yet answered.</summary>
    public int PendingCount => pending.Count;

    /// <summary>The transport object (the first child that carries the HTTP transport).</summary>
    public GameObject? GetGraphQLObject
    {
        get
        {
            if (graphQLReference.IsAlive()) return graphQLReference;
            var t = GetComponentInChildren<GraphQLHttpNew>(true);
            return graphQLReference = t?.GameObject;
        }
    }

    /// <summary>Builds the facade and its transport object under <paramref name="parent"/> (a root object without one).</summary>
    public static GraphQL Create(Transform? parent = null)
    {
        var go = new GameObject("GraphQL");
        if (parent is not null) go.Transform.SetParent(parent, false);
        var transport = new GameObject("GraphQLHttp");
        transport.Transform.SetParent(go.Transform, false);
        transport.AddComponent<GraphQLHttpNew>().Name = "Leaderboard";
        transport.AddComponent<GraphQLQueryNew>();
        transport.AddComponent<GraphQLThreadNew>();
        return go.AddComponent<GraphQL>();
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        pending.Clear();
    }

    /// <summary>Activates or deactivates the transport object.</summary>
    public void GraphQL_SetActive(bool state) => GetGraphQLObject?.SetActive(state);

    /// <summary>
    /// Sends one operation whose values are written in its text. <paramref name="receiverResult"/> gets the
    /// data text of a successful answer, <paramref name="onFailure"/> every failure. Without a header list
    /// the headers of the previous send are used again.
    /// </summary>
    public string SendRequest(string url, string querryData, ResultDelegate receiverResult, List<CustomHeader>? customHeader = null, Action<GraphQLAnswer>? onFailure = null)
    {
        callbackDelegate = receiverResult;
        return Send(url, querryData, null, customHeader, answer =>
        {
            if (answer.IsSuccess) receiverResult?.Invoke(answer.Data);
            else onFailure?.Invoke(answer);
        });
    }

    /// <summary>
    /// Sends one operation with its variables; <paramref name="onDone"/> is called exactly once, on the main
    /// thread, with the answer or the failure. Returns the request's id.
    /// </summary>
    public string Send(string url, string query, JsonObject? variables, List<CustomHeader>? headers, Action<GraphQLAnswer> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        string id = GraphQLNew.NewId();
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            Deliver(onDone, new GraphQLAnswer { Id = id, Error = "offline", IsOffline = true }, now: true);
            return id;
        }
        var holder = GetGraphQLObject;
        if (holder is null)
        {
            Deliver(onDone, new GraphQLAnswer { Id = id, Error = "no GraphQL transport" }, now: true);
            return id;
        }
        holder.SetActive(true);
        var transport = holder.GetComponent<GraphQLHttpNew>()!;
        var query_ = holder.GetComponent<GraphQLQueryNew>();
        if (headers is not null) lastHeaders = new List<CustomHeader>(headers);
        transport.URL = url ?? "";
        transport.Headers.Clear();
        foreach (var h in lastHeaders) transport.Headers.Add(new Header(h.key, h.value));
        // The countdown below is the request's time limit; the HTTP one only frees a connection left hanging.
        transport.TimeoutSeconds = Math.Max(5, (int)Math.Ceiling(TimeoutSeconds * 2));
        pending[id] = new Pending(onDone, Time.RealtimeSinceStartup + Math.Max(0.01f, TimeoutSeconds));
        if (query_ is not null) query_.ExecuteStartQuery(id, query ?? "", variables, OnMessage);
        else _ = transport.ExecuteQuery(id, query ?? "", variables, OnMessage);
        return id;
    }

    protected override void Update()
    {
        if (pending.Count == 0) return;
        double now = Time.RealtimeSinceStartup;
        foreach (var (id, p) in pending)
            if (now >= p.Deadline) expired.Add(id);
        foreach (var id in expired)
        {
            var p = pending[id];
            pending.Remove(id);
            Log.Warn("GraphQL: no answer from the leaderboard server within " + TimeoutSeconds.ToString("0.##", CultureInfo.InvariantCulture) + " s; the request failed");
            Deliver(p.OnDone, new GraphQLAnswer { Id = id, Error = "timed out", IsTimeout = true, Status = -1 });
        }
        expired.Clear();
    }

    private void OnMessage(Message message)
    {
        if (!pending.Remove(message.Id, out var p)) return; // timed out already: its caller has its answer
        var result = message.Result;
        GraphQLAnswer answer;
        if (message.Type != MessageType.GQL_DATA)
        {
            long code = result is GraphQLError e ? e.Code : -1;
            string text = result is GraphQLError err ? err.Text : "failed";
            answer = new GraphQLAnswer { Id = message.Id, Error = text, Status = code, Result = result, IsTimeout = text.Contains(GraphQLHttpNew.TimedOut, StringComparison.Ordinal) };
        }
        else if (result.Data is null || (result.Data.Count == 0 && result.Errors is { Count: > 0 }))
        {
            string why = result.FirstErrorMessage;
            Log.Warn("GraphQL: the leaderboard server's answer has no data" + (why.Length > 0 ? " (" + why + ")" : ""));
            answer = new GraphQLAnswer { Id = message.Id, Error = "no data" + (why.Length > 0 ? ": " + why : ""), Status = 200, Result = result };
        }
        else
        {
            answer = new GraphQLAnswer { Id = message.Id, IsSuccess = true, Status = 200, Data = result.Data.ToJsonString(GraphQLResult.Indented), Result = result };
        }
        Deliver(p.OnDone, answer);
    }

    /// <summary>Hands an answer to its caller through the main-thread queue (or at once), so one caller's error stays its own.</summary>
    private void Deliver(Action<GraphQLAnswer> onDone, GraphQLAnswer answer, bool now = false)
    {
        var queue = now ? null : GetGraphQLObject?.GetComponent<GraphQLThreadNew>();
        if (queue is null || !queue.IsActiveAndEnabled) // a queue that is not drained would keep the answer
        {
            try { onDone(answer); }
            catch (Exception e) { Log.Exception(e); }
            return;
        }
        queue.Invoke(() => onDone(answer));
    }
}
