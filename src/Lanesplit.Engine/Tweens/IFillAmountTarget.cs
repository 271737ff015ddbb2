namespace Lanesplit.Engine;

/// <summary>Something with a fill amount in 0..1 (a filled image, a gauge).</summary>
public interface IFillAmountTarget
{
    float FillAmount { get; set; }
}
