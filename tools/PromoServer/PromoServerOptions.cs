namespace Lanesplit.Tools.PromoServer;

/// <summary>Settings of a <see cref="PromoServerHost"/>.</summary>
public sealed class PromoServerOptions
{
    /// <summary>The bearer token the promotion endpoint accepts (a secret: never logged).</summary>
    public string Token { get; init; } = "";

    public PromoMode Mode { get; init; } = PromoMode.Normal;

    /// <summary>The "country" and "countryCode" of every geo-IP answer.</summary>
    public string Country { get; init; } = "Pakistan";
    public string CountryCode { get; init; } = "PK";

    /// <summary>The public address answered at "/" and looked up at "/json/"; null: the caller's address.</summary>
    public string? PublicIp { get; init; }

    /// <summary>Bytes sent for the oversized picture and video.</summary>
    public long OversizedBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The list to answer (given the media base address) in place of the default one.</summary>
    public Func<string, List<PromoItem>>? Items { get; init; }

    /// <summary>Milliseconds every promotion and media answer waits before it starts (a slow server).</summary>
    public int AnswerDelayMs { get; init; }

    /// <summary>Receives one line per request (method, path, status), never a header.</summary>
    public Action<string>? RequestLog { get; init; }
}
