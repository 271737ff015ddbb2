namespace Lanesplit.Stunt;

/// <summary>The device's quality class.</summary>
public enum QualitySetting
{
    Low = 0,
    Medium = 1,
    High = 2,
}
