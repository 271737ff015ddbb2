/*
 * Links six text fields to the public tuning fields of one `BikeAI`. `Awake` subscribes a handler
 * per field, and `Start` fills the fields from the rider's current values. A finished edit then
 * runs through `Parse` straight into the rider, which reads the speed band in `Update` and the two
 * distances in `FixedUpdate`, so a change acts without a restart. Nothing is stored here: the
 * rider holds the values.
 */
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Ride.LaneRider;

/// <summary>
/// A small panel of text fields that edits a lane rider's speed band and distances while the game
/// runs. Each field takes a whole number when its edit ends (text that is not one sets 0);
/// <see cref="ResetToDefaults"/> puts the rider's defaults back.
/// </summary>
public sealed class BikeAISettings : Component
{
    public BikeAI? bikeAIRef;
    public InputField? dMaxIf, dMinIf, sMinIf, sMaxIf, distanceForSlowingDownIf, distanceForChangingLaneIf;

    protected override void Awake()
    {
        dMaxIf?.OnEndEdit.AddListener(OnDMaxChanged);
        dMinIf?.OnEndEdit.AddListener(OnDMinChanged);
        sMinIf?.OnEndEdit.AddListener(OnSMinChanged);
        sMaxIf?.OnEndEdit.AddListener(OnSMaxChanged);
        distanceForSlowingDownIf?.OnEndEdit.AddListener(OnDistanceForSlowingDownChanged);
        distanceForChangingLaneIf?.OnEndEdit.AddListener(OnDistanceForChangingLaneChanged);
    }

    protected override void Start()
    {
        // Without a rider the fields keep the text they already have.
        var ai = bikeAIRef;
        if (ai is null)
        {
            Log.Warn("BikeAISettings: no rider to edit");
            return;
        }
        Show(dMaxIf, ai.dmax.ToString(CultureInfo.InvariantCulture));
        Show(dMinIf, ai.dmin.ToString(CultureInfo.InvariantCulture));
        Show(sMinIf, ai.smin.ToString(CultureInfo.InvariantCulture));
        Show(sMaxIf, ai.smax.ToString(CultureInfo.InvariantCulture));
        Show(distanceForSlowingDownIf, ai.distanceSlowingDown.ToString(CultureInfo.InvariantCulture));
        Show(distanceForChangingLaneIf, ai.distanceForChangingLane.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A field's text as a whole number; 0 when it is not one.</summary>
    public static int Parse(string? text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// Surrounding spaces and a sign are accepted, so " -5 " stores -5, while "12.5", empty text or
    /// a number too big for an int stores 0. With no rider the edit is dropped.
    /// </summary>
    public void OnDMaxChanged(string text) { if (bikeAIRef is { } ai) ai.dmax = Parse(text); }
    public void OnDMinChanged(string text) { if (bikeAIRef is { } ai) ai.dmin = Parse(text); }
    public void OnSMinChanged(string text) { if (bikeAIRef is { } ai) ai.smin = Parse(text); }
    public void OnSMaxChanged(string text) { if (bikeAIRef is { } ai) ai.smax = Parse(text); }
    public void OnDistanceForSlowingDownChanged(string text) { if (bikeAIRef is { } ai) ai.distanceSlowingDown = Parse(text); }
    public void OnDistanceForChangingLaneChanged(string text) { if (bikeAIRef is { } ai) ai.distanceForChangingLane = Parse(text); }

    public void ResetToDefaults()
    {
        // These numbers repeat the initial values in `BikeAI`, so change both together. The
        // lambdas may use `bikeAIRef!` because `Set` calls them only after its null check.
        Set(dMaxIf, 20, v => bikeAIRef!.dmax = v);
        Set(dMinIf, -5, v => bikeAIRef!.dmin = v);
        Set(sMinIf, 20, v => bikeAIRef!.smin = v);
        Set(sMaxIf, 100, v => bikeAIRef!.smax = v);
        Set(distanceForSlowingDownIf, 50, v => bikeAIRef!.distanceSlowingDown = v);
        Set(distanceForChangingLaneIf, 50, v => bikeAIRef!.distanceForChangingLane = v);
    }

    private void Set(InputField? field, int value, Action<int> write)
    {
        // Written directly, since `Show` raises no edit event that would carry the value to the
        // rider.
        if (bikeAIRef is not null) write(value);
        Show(field, value.ToString(CultureInfo.InvariantCulture));
    }

    private static void Show(InputField? field, string text) => field?.SetTextWithoutNotify(text);
}
