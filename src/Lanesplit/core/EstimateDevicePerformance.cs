using System.Globalization;
using System.Text.RegularExpressions;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>The device group 0 (low), 1 (medium) or 2 (high) from memory and processor count.</summary>
public static class EstimateDevicePerformance
{
    public const float systemMemoryStandard = 3800f;
    public const float processorCountStandard = 8f;
    public const float SystemMemoryImpact = 0.8f;
    public const float processorCountImpact = 0.2f;

    /// <summary>The machine as the engine reports it (tests replace it): total MB and processor count.</summary>
    internal static Func<(int memoryMB, int processors)> MachineSource = static () => (Device.TotalMemoryMB, Device.ProcessorCount);

    static EstimateDevicePerformance()
    {
        Engine.Engine.RegisterStaticReset(static () => MachineSource = static () => (Device.TotalMemoryMB, Device.ProcessorCount));
    }

    public static int GetDeviceGroup()
    {
        var (m, c) = MachineSource();
        return GroupOf(m, c);
    }

    /// <summary>score = 0.8 × clamp01(m / 3800) + 0.2 × clamp01(c / 8); ≥ 0.8 → 2, ≥ 0.5 → 1, else 0.</summary>
    public static int GroupOf(int memoryMB, int processors)
    {
        float score = SystemMemoryImpact * MathX.Clamp01(memoryMB / systemMemoryStandard)
                      + processorCountImpact * MathX.Clamp01(processors / processorCountStandard);
        if ((double)score >= 0.8) return 2;
        if ((double)score >= 0.5) return 1;
        return 0;
    }
}
