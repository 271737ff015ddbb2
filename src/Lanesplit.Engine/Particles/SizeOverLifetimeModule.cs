namespace Lanesplit.Engine;

/// <summary>Scales each particle by its age (multiplies the start size).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Size { get; set; } = 1f;
}
