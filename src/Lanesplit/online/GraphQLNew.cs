using System.Globalization;
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The base of a GraphQL transport: builds the request payload ({"query", "variables"}) and starts
/// operations. Every operation carries its own id, so answers of overlapping operations are told apart.
/// </summary>
public abstract class GraphQLNew : Component
{
    /// <summary>The transport's name in log lines (not the object's name).</summary>
    public new string Name = "";
    /// <summary>The message of the last logged error.</summary>
    public string Exception = "";
    /// <summary>Local date-time text of the last logged error.</summary>
    public string Timestamp = "";
    public bool LogMessages;
    public bool LogExceptions = true;

    public abstract bool IsReady();

    /// <summary>Starts one operation; <paramref name="callback"/> gets exactly one message for it, on the main thread.</summary>
    public abstract Task<bool> StartQuery(string id, JsonNode payload, Action<Message> callback);

    public abstract Task<bool> StopQuery(string id);

    public virtual Task ExecuteQuery(string query, JsonObject? variables, Action<Message> callback)
        => ExecuteQuery(NewId(), query, variables, callback);

    public virtual Task ExecuteQuery(out string id, string query, JsonObject? variables, Action<Message> callback)
    {
        id = NewId();
        return ExecuteQuery(id, query, variables, callback);
    }

    public virtual Task ExecuteQuery(string id, string query, JsonObject? variables, Action<Message> callback)
        => StartQuery(id, CreateQueryPayload(query, variables), callback);

    /// <summary>A JSON object with "query" (the operation text) and then "variables" (an object, empty without any).</summary>
    public static JsonObject CreateQueryPayload(string query, JsonObject? variables)
        => new()
        {
            ["query"] = query ?? "",
            ["variables"] = variables?.DeepClone() ?? new JsonObject(),
        };

    /// <summary>Keeps the error's message and time; logs it as a warning when <see cref="LogExceptions"/> is on
    /// (a server that is down or slow is an ordinary condition, not a fault of the game).</summary>
    public void LogException(Exception e)
    {
        Exception = e.Message;
        Timestamp = WallClock.Now.ToString(CultureInfo.InvariantCulture);
        if (LogExceptions) Log.Warn("GraphQL" + (Name.Length > 0 ? " " + Name : "") + ": " + e.Message);
    }

    internal static string NewId() => Guid.NewGuid().ToString();
}
