using Lanesplit.Engine;

namespace Lanesplit.Ads.Testing;

/// <summary>Marks the native-overlay test area of the ads test scene.</summary>
public sealed class NativeAdFetcher : Component { }
