/*
 * Exposes a bare token string as a GraphQL object, the source itself being the field's value.
 */
using GraphQL;
using GraphQL.Types;

namespace Lanesplit.Tools.LeaderboardServer;

public sealed class TokenType : ObjectGraphType<string>
{
    public TokenType()
    {
        Name = "TokenPayload";
        Field<StringGraphType>("token").Resolve(c => c.Source);
    }
}
