using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanesplit.Online;

/// <summary>
/// An answer's "errors", "data" and "extensions" members. Without a token both are empty; a present member of the
/// wrong kind (for instance "data": null) is none.
/// </summary>
public class GraphQLResult
{
    internal static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public GraphQLResult(JsonNode? token)
    {
        if (token is not JsonObject obj)
        {
            Errors = new JsonArray();
            Data = new JsonObject();
            return;
        }
        Errors = obj.TryGetPropertyValue("errors", out var e) ? e as JsonArray : new JsonArray();
        Data = obj.TryGetPropertyValue("data", out var d) ? d as JsonObject : new JsonObject();
        Extensions = obj.TryGetPropertyValue("extensions", out var x) ? x as JsonObject : null;
    }

    protected GraphQLResult(JsonArray? errors, JsonObject? data)
    {
        Errors = errors;
        Data = data;
    }

    public JsonArray? Errors { get; }
    public JsonObject? Data { get; }

    /// <summary>The answer's "extensions" object (what the server adds beside the data), or none.</summary>
    public JsonObject? Extensions { get; }

    /// <summary>The errors' first message, or empty.</summary>
    public string FirstErrorMessage
    {
        get
        {
            if (Errors is not { Count: > 0 } || Errors[0] is not JsonObject first) return "";
            var node = first["message"] ?? first["Text"];
            return node is JsonValue v && v.TryGetValue(out string? s) ? s : node?.ToJsonString() ?? "";
        }
    }

    /// <summary>The errors' text when there is at least one, else the data's.</summary>
    public override string ToString()
        => Errors is { Count: > 0 } ? Errors.ToJsonString(Indented) : Data?.ToJsonString(Indented) ?? "";
}
