using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

public enum FogType { linear = 0, exponential = 1, squaredExponential = 2 }

/// <summary>One preset of the <see cref="FogChanger"/>: colour, linear range or density.</summary>
public sealed class FogSetting
{
    public Color _color = Color.Grey;
    public int Start;
    public int End = 500;
    public float Density = 0.01f;
    public FogType fogType;
}
