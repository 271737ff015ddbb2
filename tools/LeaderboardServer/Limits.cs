using GraphQL.Validation;
using GraphQL.Validation.Complexity;
using GraphQL.Validation.Rules.Custom;
using GraphQLParser.AST;

namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>
/// How large an operation the server takes. The game's largest selects twelve fields at depth two
/// and uses no aliases; the bounds leave room for that many times over and refuse the rest at once.
/// </summary>
public static class Limits
{
    /// <summary>Nesting the parser follows before it refuses the text.</summary>
    public const int MaxParseDepth = 32;
    /// <summary>Selection depth (GraphQL for .NET's complexity rule).</summary>
    public const int MaxDepth = 6;
    /// <summary>Total complexity (GraphQL for .NET's complexity rule; a list counts its fields five times).</summary>
    public const int MaxComplexity = 400;
    /// <summary>Fields (and fragment spreads) in the whole document.</summary>
    public const int MaxFields = 100;
    /// <summary>Aliased fields in the whole document.</summary>
    public const int MaxAliases = 10;

    /// <summary>The standard rules, the complexity and depth bounds, and no introspection unless allowed.</summary>
    public static IValidationRule[] Rules(bool introspection)
    {
        var rules = DocumentValidator.CoreRules.ToList();
        rules.Add(new ComplexityValidationRule(new ComplexityOptions { MaxDepth = MaxDepth, MaxComplexity = MaxComplexity }));
        if (!introspection) rules.Add(NoIntrospectionValidationRule.Instance);
        return rules.ToArray();
    }

    /// <summary>Why the document is too large (fields or aliases counted over every definition), or null.</summary>
    public static string? Exceeded(GraphQLDocument document)
    {
        int fields = 0, aliases = 0;
        foreach (var definition in document.Definitions)
        {
            var set = definition switch
            {
                GraphQLOperationDefinition op => op.SelectionSet,
                GraphQLFragmentDefinition fragment => fragment.SelectionSet,
                _ => null,
            };
            if (set is not null && !Count(set, ref fields, ref aliases)) break;
        }
        if (fields > MaxFields) return $"the operation selects more than {MaxFields} fields";
        if (aliases > MaxAliases) return $"the operation uses more than {MaxAliases} aliases";
        return null;
    }

    /// <summary>Counts the set's fields and aliases; false once either is over its bound (no need to go on).</summary>
    private static bool Count(GraphQLSelectionSet set, ref int fields, ref int aliases)
    {
        foreach (var selection in set.Selections)
        {
            switch (selection)
            {
                case GraphQLField field:
                    fields++;
                    if (field.Alias is not null) aliases++;
                    if (field.SelectionSet is { } inner && !Count(inner, ref fields, ref aliases)) return false;
                    break;
                case GraphQLInlineFragment inline:
                    if (!Count(inline.SelectionSet, ref fields, ref aliases)) return false;
                    break;
                case GraphQLFragmentSpread:
                    fields++;
                    break;
            }
            if (fields > MaxFields || aliases > MaxAliases) return false;
        }
        return true;
    }
}
