/*
 * Declares the player values a client may send, all nullable, so a mutation may leave any of them
 * out. UserType's id, rank and date have no counterpart here.
 */
using GraphQL;
using GraphQL.Types;

namespace Lanesplit.Tools.LeaderboardServer;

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
