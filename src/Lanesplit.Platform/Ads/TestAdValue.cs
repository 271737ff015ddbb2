using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>A paid event: the revenue of one impression in micros of the currency.</summary>
public readonly record struct TestAdValue(long ValueMicros, string CurrencyCode);
