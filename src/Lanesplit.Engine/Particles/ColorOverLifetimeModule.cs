namespace Lanesplit.Engine;

/// <summary>Tints each particle by its age (multiplies the start colour).</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxGradient Color { get; set; } = new Gradient();
}
