/*
 * Builds the read side of the GraphQL schema: one player's profile, a ranked list and a short hall
 * of fame. The resolvers pass length-checked arguments to the store, which does the ranking; a
 * profile that is not found is answered as null, not as an error.
 */
using GraphQL;
using GraphQL.Types;

namespace Lanesplit.Tools.LeaderboardServer;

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
        // Without numUsers the list holds up to 100 players; 5000 is cut to MaxList and -3 becomes
        // 0. An omitted country arrives as empty text, which the store takes as no filter.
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
