using System.Text.Json.Nodes;

namespace Lanesplit.Online;

/// <summary>One answer of the transport for the operation with the id <see cref="Id"/>.</summary>
public sealed class Message
{
    public Message(string id, MessageType type, GraphQLResult result)
    {
        Id = id;
        Type = type;
        Result = result;
    }

    public Message(string id, MessageType type, JsonNode? token) : this(id, type, new GraphQLResult(token)) { }

    public string Id { get; }
    public MessageType Type { get; }
    public GraphQLResult Result { get; }
}
