using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// The centre line of a road piece as a function of the forward distance s (0 .. Length): a lateral
/// wave x(s) and a height wave y(s), both flat at the two ends, so every piece starts and ends
/// heading along +z at x = 0 and y = 0 and pieces join without a kink. Straight pieces have no waves.
/// </summary>
internal sealed class RoadCurve
{
    public RoadCurve(float length, float amplitude = 0f, int lobes = 1, float hill = 0f, int hillLobes = 1)
    {
        Length = length;
        Amplitude = amplitude;
        Lobes = Math.Max(1, lobes);
        Hill = hill;
        HillLobes = Math.Max(1, hillLobes);
    }

    public float Length { get; }
    /// <summary>Lateral swing in metres (signed: negative bends left first).</summary>
    public float Amplitude { get; }
    /// <summary>Half waves of the swing; each one bends away and back, alternating sides.</summary>
    public int Lobes { get; }
    /// <summary>Height of the hills in metres (negative: dips).</summary>
    public float Hill { get; }
    public int HillLobes { get; }

    public bool IsStraight => Amplitude == 0f && Hill == 0f;

    private float K => MathF.PI * Lobes / Length;
    private float H => MathF.PI * HillLobes / Length;

    public float X(float s)
    {
        float k = MathF.Sin(K * s);
        return Amplitude * k * MathF.Abs(k);
    }

    public float DX(float s)
    {
        float k = MathF.Sin(K * s);
        return Amplitude * 2f * MathF.Abs(k) * MathF.Cos(K * s) * K;
    }

    public float Y(float s)
    {
        float k = MathF.Sin(H * s);
        return Hill * k * k;
    }

    public float DY(float s) => Hill * 2f * MathF.Sin(H * s) * MathF.Cos(H * s) * H;

    public Vector3 Center(float s) => new(X(s), Y(s), s);

    /// <summary>The horizontal unit vector to the right of the road at s.</summary>
    public Vector3 Right(float s) => Vector3.Normalize(new Vector3(1f, 0f, -DX(s)));

    /// <summary>The direction of travel at s (with its slope).</summary>
    public Vector3 Forward(float s) => Vector3.Normalize(new Vector3(DX(s), DY(s), 1f));

    /// <summary>Heading at s in degrees about the vertical (0 along +z, positive to the right).</summary>
    public float Yaw(float s) => MathF.Atan2(DX(s), 1f) * MathX.Rad2Deg;

    /// <summary>A point <paramref name="d"/> metres to the right of the centre line (left when
    /// negative), <paramref name="up"/> metres above the road's height there.</summary>
    public Vector3 Point(float s, float d, float up = 0f)
    {
        var c = Center(s);
        var r = Right(s);
        return new Vector3(c.X + r.X * d, c.Y + up, c.Z + r.Z * d);
    }

    public Quaternion Rotation(float s) => Quat.LookRotation(Forward(s), Vector3.UnitY);
}
