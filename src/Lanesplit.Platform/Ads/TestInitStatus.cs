using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>The answer of the initialisation: one adapter with its readiness.</summary>
public sealed class TestInitStatus
{
    public IReadOnlyDictionary<string, bool> AdapterReady { get; } =
        new Dictionary<string, bool> { ["TestMediationAdapter"] = true };
}
