/*
 * Builds the write side of the GraphQL schema: registering a player, changing a player's record
 * and trading a login for a token. Each resolver checks its arguments, hands the work to the store
 * or the token signer, and turns a refusal into an ExecutionError. The request's context ties the
 * resolvers to the host: a registration leaves the new player's token there for the host to send,
 * and an update reads there whose token came with the request. The score rule also lives here, but
 * the store calls it, so that it sees the stored record under the store's lock.
 */
using GraphQL;
using GraphQL.Types;

namespace Lanesplit.Tools.LeaderboardServer;

public sealed class LeaderboardMutation : ObjectGraphType
{
    public LeaderboardMutation(LeaderboardStore store, TokenSigner signer, ServerOptions options)
    {
        Name = "Mutation";
        Field<UserType>("addUser")
            .Argument<NonNullGraphType<StringGraphType>>("username")
            .Argument<StringGraphType>("title")
            .Argument<IntGraphType>("score")
            .Argument<NonNullGraphType<StringGraphType>>("packageName")
            .Argument<IntGraphType>("avatarNumber")
            .Argument<StringGraphType>("country")
            .Argument<StringGraphType>("platform")
            .Argument<IntGraphType>("gems")
            .Resolve(c =>
            {
                string username = LeaderboardSchema.Text(c, "username");
                if (username.Length == 0) throw new ExecutionError("\"username\" is empty");
                var added = store.Add(new PlayerRecord
                {
                    PackageName = LeaderboardSchema.Text(c, "packageName"),
                    Username = username,
                    Title = LeaderboardSchema.Text(c, "title"),
                    Score = Math.Max(0, c.GetArgument("score", 0)),
                    AvatarNumber = c.GetArgument("avatarNumber", 0),
                    Country = LeaderboardSchema.Text(c, "country", "Unknown"),
                    Platform = LeaderboardSchema.Text(c, "platform", "Android"),
                    Gems = c.GetArgument("gems", 0),
                });
                // The store gives null when the package already has this user name; nothing was
                // written then and no token is issued.
                if (added is null) throw new ExecutionError("a player with this username exists");
                // The token is bound to the row's id, so it can only be made after the insert. The
                // host copies it into the answer's extensions.
                if (c.UserContext is RequestContext request) request.IssuedToken = signer.IssueFor(added.Id);
                return added;
            });
        Field<UserType>("updateUser")
            .Argument<NonNullGraphType<IntGraphType>>("userId")
            .Argument<NonNullGraphType<UserInputType>>("userInput")
            .Resolve(c =>
            {
                // LeaderboardSchema.Text reads only top-level arguments, so the length limit is
                // applied again here to each string inside the input object.
                var input = c.GetArgument<Dictionary<string, object?>>("userInput") ?? new();
                foreach (var (k, v) in input)
                    if (v is string s && s.Length > LeaderboardSchema.MaxText) throw new ExecutionError($"\"{k}\" is longer than {LeaderboardSchema.MaxText} characters");
                // A request without a player's own token has a null PlayerId, which equals no id,
                // so it is refused as well.
                int userId = c.GetArgument<int>("userId");
                // Only the player's own token (issued at registration) may change its record.
                if ((c.UserContext as RequestContext)?.PlayerId != userId)
                    throw new ExecutionError("a player may change only its own record (its own token is needed)");
                try
                {
                    return store.Update(userId, input, (old, score, seconds) => ImplausibleScore(old, score, seconds, options))
                        ?? throw new ExecutionError("no player with this id");
                }
                catch (InvalidOperationException e)
                {
                    // The store reports a refused score or a taken user name this way; its message
                    // becomes the client's error.
                    throw new ExecutionError(e.Message);
                }
            });
        Field<TokenType>("tokenAuth")
            .Argument<NonNullGraphType<StringGraphType>>("username")
            .Argument<NonNullGraphType<StringGraphType>>("password")
            .Resolve(c =>
            {
                if (!options.CheckLogin(c.GetArgument<string>("username"), c.GetArgument<string>("password")))
                    throw new ExecutionError("wrong user name or password");
                return signer.Issue();
            });
    }

    /// <summary>Why a new score cannot come from riding (negative, or more than the fastest ride covers since the
    /// last score change), or null when it can.</summary>
    internal static string? ImplausibleScore(PlayerRecord old, int score, double secondsSince, ServerOptions options)
    {
        if (score < 0) return "a score cannot be negative";
        // The bound grows with the time since the last score change. With 100 km stored, a slack
        // of 5, a top speed of 300 and 60 s passed, it is 100 + 5 + 300 * 60 / 3600 = 110: a score
        // of 110 passes, 111 is refused.
        double reachable = old.Score + options.ScoreSlackKm + options.MaxKmh * secondsSince / 3600.0;
        return score > reachable
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a score of {score} km is more than a ride reaches since the last one ({old.Score} km, {secondsSince:0} s ago)")
            : null;
    }
}
