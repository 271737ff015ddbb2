namespace Lanesplit.Engine;

/// <summary>Something with a numeric value (a slider, a progress bar).</summary>
public interface IValueTarget
{
    float Value { get; set; }
}
