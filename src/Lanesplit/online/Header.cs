namespace Lanesplit.Online;

/// <summary>One request header of the GraphQL transport.</summary>
public sealed record Header(string Key, string Value)
{
    /// <summary>Names the header only: values (tokens) never reach a log line.</summary>
    public override string ToString() => Key + ": (hidden)";
}
