/*
 * Holds the angle-jump level table as one shared object, loaded on first use through Instance and
 * checked by AfterLoad, which fills in missing members and rejects a table without usable rows.
 */
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>The angle-jump level table (content/Angle Dangle Mode Levels/Angle Dangle Mode Levels.json).</summary>
public sealed class AngleDangleModeLevels : IAfterLoad
{
    public const string ResourceName = "Angle Dangle Mode Levels/Angle Dangle Mode Levels";

    private static AngleDangleModeLevels? instance;

    static AngleDangleModeLevels()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>
    /// A failed load that gives null is not remembered, so the next read tries again; readers must
    /// allow for null.
    /// </summary>
    public static AngleDangleModeLevels? Instance => instance ??= Assets.Load<AngleDangleModeLevels>(ResourceName);

    /// <summary>Catalogue key of the angle-jump scenery.</summary>
    public string environment = "";
    public AngleDangleLevel[] levels = Array.Empty<AngleDangleLevel>();

    public sealed class AngleDangleLevel
    {
        /// <summary>Degrees of the ramp.</summary>
        public float slopePivotRotation;
        public float levelWinCoins;
    }

    void IAfterLoad.AfterLoad()
    {
        // The initialisers do not cover an explicit null in the loaded data, so both members are
        // restored before Length is read.
        environment ??= "";
        levels ??= Array.Empty<AngleDangleLevel>();
        if (levels.Length == 0) throw new InvalidDataException("levels: the table holds no level");
        for (int i = 0; i < levels.Length; i++)
        {
            // An empty row stops the load, whereas the row's numbers go through the range check
            // with 0 as their last argument.
            var l = levels[i] ?? throw new InvalidDataException($"levels[{i}]: empty row");
            l.slopePivotRotation = ContentRange.Float(ResourceName, $"levels[{i}].slopePivotRotation", l.slopePivotRotation, -89f, 89f, 0f);
            l.levelWinCoins = ContentRange.Float(ResourceName, $"levels[{i}].levelWinCoins", l.levelWinCoins, 0f, LevelChecks.MaxReward, 0f);
        }
    }
}
