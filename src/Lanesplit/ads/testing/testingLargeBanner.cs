using Lanesplit.Engine;

namespace Lanesplit.Ads.Testing;

/// <summary>Marks the large-banner test area of the ads test scene.</summary>
public sealed class testingLargeBanner : Component { }
