using System.Text.Json.Nodes;

namespace Lanesplit.Online;

/// <summary>A transport failure as a result: empty data and one error with "Code" and "Text".</summary>
public sealed class GraphQLError : GraphQLResult
{
    public GraphQLError(long code, string text)
        : base(new JsonArray(new JsonObject { [nameof(Code)] = code, [nameof(Text)] = text }), new JsonObject())
    {
        Code = code;
        Text = text;
    }

    public long Code { get; }
    public string Text { get; }
}
