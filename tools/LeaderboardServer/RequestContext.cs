namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>What one request carries into the resolvers: the player its token names (none for the
/// game's shared token), and the token issued to a player it registered.</summary>
public sealed class RequestContext : Dictionary<string, object?>
{
    public int? PlayerId { get; init; }

    /// <summary>Set by a registration: the new player's own token, sent back beside the answer's data.</summary>
    public string? IssuedToken { get; set; }
}
