using GraphQL;
using GraphQL.Types;

namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>
/// The leaderboard's GraphQL schema: the profile, list and hall-of-fame queries, the add, update and
/// token-login mutations, with the player fields the game selects.
/// </summary>
public sealed class LeaderboardSchema : Schema
{
    public const int MaxText = 64;
    public const int MaxList = 1000;
    public const int HallOfFameSize = 10;

    public LeaderboardSchema(LeaderboardStore store, TokenSigner signer, ServerOptions options)
    {
        Query = new LeaderboardQuery(store);
        Mutation = new LeaderboardMutation(store, signer, options);
    }

    internal static string Text(IResolveFieldContext c, string name, string fallback = "")
    {
        var s = c.GetArgument<string?>(name) ?? fallback;
        if (s.Length > MaxText) throw new ExecutionError($"\"{name}\" is longer than {MaxText} characters");
        return s;
    }
}
