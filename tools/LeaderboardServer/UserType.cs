/*
 * Maps a PlayerRecord to the GraphQL type User, each resolver reading one property of the record
 * without a lookup of its own. PackageName and Updated get no field, so a query cannot select them
 * through this type.
 */
using GraphQL;
using GraphQL.Types;

namespace Lanesplit.Tools.LeaderboardServer;

public sealed class UserType : ObjectGraphType<PlayerRecord>
{
    public UserType()
    {
        Name = "User";
        // Declared non-null, which the record's int always satisfies; the other fields are
        // nullable in the schema.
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
