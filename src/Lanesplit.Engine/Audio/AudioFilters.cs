namespace Lanesplit.Engine;

/// <summary>Base of the filters that sit beside an <see cref="AudioSource"/> on the same object and
/// shape its sound while enabled.</summary>
public abstract class AudioFilter : Component
{
    private float cutoff = 5000f;
    private float resonance = 1f;

    /// <summary>Cutoff in Hz (10..22000).</summary>
    public float CutoffFrequency
    {
        get => cutoff;
        set => cutoff = float.IsFinite(value) ? Math.Clamp(value, 10f, 22000f) : 5000f;
    }

    /// <summary>Resonance as the filter's Q (1 is a gentle bump at the cutoff, 0.707 none).</summary>
    public float Resonance
    {
        get => resonance;
        set => resonance = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : 1f;
    }

    protected internal override void OnEnable() => AttachToSources();

    protected internal override void OnDisable() => AttachToSources();

    private void AttachToSources()
    {
        var list = GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is AudioSource s) s.RefreshFilters();
    }
}

/// <summary>Removes highs above the cutoff (muffled, behind-glass sound).</summary>
public sealed class LowPassFilter : AudioFilter { }

/// <summary>Removes lows below the cutoff (thin, radio-like sound).</summary>
public sealed class HighPassFilter : AudioFilter { }
