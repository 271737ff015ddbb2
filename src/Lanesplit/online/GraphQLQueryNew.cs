using System.Globalization;
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The query holder: keeps the last operation text and variables, hands each operation to the
/// transport at once with its own id, and records the last result (its data and errors as text)
/// before passing the message on. <see cref="ResultEvent"/> is raised on the main thread for each
/// data answer.
/// </summary>
public sealed class GraphQLQueryNew : Component
{
    public string Description = "";
    /// <summary>The id of the last operation started.</summary>
    public string QueryId = "";
    public string Query = "";
    public string VariablesAsJson = "";
    public string Exception = "";
    public string Timestamp = "";
    public string DataId = "";
    public string Data = "";
    public string Errors = "";

    private GraphQLResult? _result;
    private GraphQLNew? transport;
    private GraphQLThreadNew? mainThread;

    /// <summary>Raised on the main thread with each data answer.</summary>
    public event Action<GraphQLResult>? ResultEvent;

    public GraphQLResult? Result => _result;

    public GraphQLNew? GetGraphQL => transport.IsAlive() ? transport : transport = GetComponentInParent<GraphQLNew>(true) ?? GetComponent<GraphQLNew>();

    public GraphQLThreadNew? GetMainThread => mainThread.IsAlive() ? mainThread : mainThread = GetComponentInParent<GraphQLThreadNew>(true) ?? GetComponent<GraphQLThreadNew>();

    /// <summary>Starts one operation; <paramref name="onMessage"/> gets its one message (data or exception) on the main thread.</summary>
    public void ExecuteStartQuery(string id, string query, JsonObject? variables, Action<Message> onMessage)
    {
        Query = query;
        QueryId = id;
        Exception = Timestamp = "";
        VariablesAsJson = variables?.ToJsonString(GraphQLResult.Indented) ?? "";
        var gql = GetGraphQL;
        if (gql is null)
        {
            onMessage(new Message(id, MessageType.GQL_EXCEPTION, new GraphQLError(0, "no GraphQL transport")));
            return;
        }
        _ = gql.ExecuteQuery(id, query, variables, message => OnMessage(message, onMessage));
    }

    /// <summary>Stops the operation with the given id (the HTTP transport cannot: its answer is then dropped by the facade).</summary>
    public void ExecuteStopQuery(string id)
    {
        if (!string.IsNullOrEmpty(id)) _ = GetGraphQL?.StopQuery(id);
    }

    private void OnMessage(Message message, Action<Message> onMessage)
    {
        var result = message.Result;
        if (message.Type == MessageType.GQL_DATA)
        {
            _result = result;
            Timestamp = WallClock.Now.ToString(CultureInfo.InvariantCulture);
            DataId = message.Id;
            Data = result.Data?.ToJsonString(GraphQLResult.Indented) ?? "";
            Errors = result.Errors is { Count: > 0 } e ? e.ToJsonString(GraphQLResult.Indented) : "";
            if (ResultEvent is { } handlers) handlers(result);
        }
        else
        {
            Exception = result is GraphQLError err ? err.Text : result.FirstErrorMessage;
            Timestamp = WallClock.Now.ToString(CultureInfo.InvariantCulture);
        }
        onMessage(message);
    }
}
