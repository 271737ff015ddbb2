using Lanesplit.Engine;

namespace Lanesplit.Modes.Results;

/// <summary>Switches its object off <see cref="seconds"/> of real time after each time it is shown (a banner that goes by itself).</summary>
public sealed class HideAfterSeconds : Component
{
    public float seconds = 2f;
    private float left;

    protected override void OnEnable() => left = seconds;

    protected override void Update()
    {
        left -= Time.UnscaledDelta;
        if (left <= 0f) GameObject.SetActive(false);
    }
}
