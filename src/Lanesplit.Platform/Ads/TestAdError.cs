using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>An error of the test network, as its failure callbacks deliver it.</summary>
public sealed record TestAdError(int Code, string Message)
{
    public const int InternalError = 0;
    public const int NoFill = 3;
    public const int AlreadyShowing = 19;
    public const int Expired = 20;
    public const int NotReady = 21;
}
