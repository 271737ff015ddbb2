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

public sealed class UserType : ObjectGraphType<PlayerRecord>
{
    public UserType()
    {
        Name = "User";
        Field<NonNullGraphType<IntGraphType>>("id").Resolve(c => c.Source.Id);
        Field<IntGraphType>("rank").Resolve(c => c.Source.Rank);
        Field<StringGraphType>("username").Resolve(c => c.Source.Username);
        Field<StringGraphType>("title").Resolve(c => c.Source.Title);
        Field<IntGraphType>("score").Resolve(c => c.Source.Score);
        Field<IntGraphType>("avatarNumber").Resolve(c => c.Source.AvatarNumber);
        Field<StringGraphType>("country").Resolve(c => c.Source.Country);
        Field<StringGraphType>("platform").Resolve(c => c.Source.Platform);
        Field<IntGraphType>("gems").Resolve(c => c.Source.Gems);
        Field<IntGraphType>("achievements").Resolve(c => c.Source.Achievements);
        Field<IntGraphType>("highestCombo").Resolve(c => c.Source.HighestCombo);
        Field<StringGraphType>("date").Resolve(c => c.Source.Date);
    }
}

public sealed class UserInputType : InputObjectGraphType
{
    public UserInputType()
    {
        Name = "UserInput";
        Field<StringGraphType>("username");
        Field<StringGraphType>("title");
        Field<IntGraphType>("score");
        Field<IntGraphType>("avatarNumber");
        Field<StringGraphType>("country");
        Field<StringGraphType>("platform");
        Field<IntGraphType>("gems");
        Field<IntGraphType>("achievements");
        Field<IntGraphType>("highestCombo");
    }
}

public sealed class TokenType : ObjectGraphType<string>
{
    public TokenType()
    {
        Name = "TokenPayload";
        Field<StringGraphType>("token").Resolve(c => c.Source);
    }
}

public sealed class LeaderboardQuery : ObjectGraphType
{
    public LeaderboardQuery(LeaderboardStore store)
    {
        Name = "Query";
        Field<UserType>("userProfile")
            .Argument<NonNullGraphType<StringGraphType>>("packageName")
            .Argument<NonNullGraphType<StringGraphType>>("username")
            .Argument<StringGraphType>("country")
            .Resolve(c => store.Find(LeaderboardSchema.Text(c, "packageName"), LeaderboardSchema.Text(c, "username")));
        Field<ListGraphType<UserType>>("users")
            .Argument<NonNullGraphType<StringGraphType>>("packageName")
            .Argument<IntGraphType>("numUsers")
            .Argument<StringGraphType>("country")
            .Argument<BooleanGraphType>("infinity")
            .Resolve(c => store.Top(LeaderboardSchema.Text(c, "packageName"), Math.Clamp(c.GetArgument("numUsers", 100), 0, LeaderboardSchema.MaxList),
                LeaderboardSchema.Text(c, "country")));
        Field<ListGraphType<UserType>>("hallOfFame")
            .Argument<NonNullGraphType<StringGraphType>>("packageName")
            .Resolve(c => store.Top(LeaderboardSchema.Text(c, "packageName"), LeaderboardSchema.HallOfFameSize, null));
    }
}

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
                if (added is null) throw new ExecutionError("a player with this username exists");
                if (c.UserContext is RequestContext request) request.IssuedToken = signer.IssueFor(added.Id);
                return added;
            });
        Field<UserType>("updateUser")
            .Argument<NonNullGraphType<IntGraphType>>("userId")
            .Argument<NonNullGraphType<UserInputType>>("userInput")
            .Resolve(c =>
            {
                var input = c.GetArgument<Dictionary<string, object?>>("userInput") ?? new();
                foreach (var (k, v) in input)
                    if (v is string s && s.Length > LeaderboardSchema.MaxText) throw new ExecutionError($"\"{k}\" is longer than {LeaderboardSchema.MaxText} characters");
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
        double reachable = old.Score + options.ScoreSlackKm + options.MaxKmh * secondsSince / 3600.0;
        return score > reachable
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a score of {score} km is more than a ride reaches since the last one ({old.Score} km, {secondsSince:0} s ago)")
            : null;
    }
}
