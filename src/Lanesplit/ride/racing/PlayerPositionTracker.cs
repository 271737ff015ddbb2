using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// A plain progress readout: "Position: n", n growing from 1 at the start to 101 at the object
/// tagged "TrackEnd".
/// </summary>
public sealed class PlayerPositionTracker : Component
{
    public const string TrackEndTag = "TrackEnd";

    public Transform? player;
    public Label? positionText;
    public Transform? trackEnd;

    private int shown = -1;

    protected override void Start()
    {
        trackEnd = GameObject.FindWithTag(TrackEndTag)?.Transform;
        _ = Texts.Length; // made here, with the scene
    }

    protected override void Update()
    {
        // The riding bike is made after the scene: it is taken once it exists.
        if (!player.IsAliveTransform() && HR_PlayerHandler.instance is { IsRunBike: true } bike) player = bike.Transform;
        if (player is null || !player.IsAliveTransform() || positionText is null || trackEnd is null) return;
        int n = Position(player.Position.Z, trackEnd.Position.Z);
        if (n == shown) return;
        shown = n;
        positionText.Text = Texts[Math.Clamp(n, 1, 101)];
    }

    // Every position's text is made once, before the first race shows one.
    private static readonly string[] Texts = MakeTexts();

    private static string[] MakeTexts()
    {
        var texts = new string[102];
        for (int i = 0; i < texts.Length; i++) texts[i] = "Position: " + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>1 at the start to 101 at the track's end and past it (a track end at or behind the start reads 1).</summary>
    public static int Position(float z, float endZ)
    {
        float t = endZ > 0f ? MathX.Clamp01(z / endZ) : 0f;
        return (int)MathF.Floor(t * 100f) + 1;
    }
}
