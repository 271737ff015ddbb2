using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>The island level table (content/Island Mode Levels/Island Mode Levels.json). Level n is row n − 1.</summary>
public sealed class IslandModeLevels : IAfterLoad
{
    public const string ResourceName = "Island Mode Levels/Island Mode Levels";

    private static IslandModeLevels? instance;

    static IslandModeLevels()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public static IslandModeLevels? Instance => instance ??= Assets.Load<IslandModeLevels>(ResourceName);

    public IslandLevel[] levels = Array.Empty<IslandLevel>();

    public sealed class IslandLevel
    {
        /// <summary>Catalogue key of the island's scenery.</summary>
        public string environment = "";
        /// <summary>World position of the bike at the start (x, y, z).</summary>
        public float[] spawnLocation = new float[3];
        /// <summary>Euler angles in degrees of the bike at the start (x, y, z).</summary>
        public float[] spawnRotation = new float[3];
        public float levelWinCoins;

        public Vector3 SpawnPosition => new(spawnLocation[0], spawnLocation[1], spawnLocation[2]);
        public Vector3 SpawnEuler => new(spawnRotation[0], spawnRotation[1], spawnRotation[2]);
    }

    void IAfterLoad.AfterLoad()
    {
        levels ??= Array.Empty<IslandLevel>();
        if (levels.Length == 0) throw new InvalidDataException("levels: the table holds no level");
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i] ?? throw new InvalidDataException($"levels[{i}]: empty row");
            l.environment ??= "";
            if (l.spawnLocation is not { Length: 3 }) throw new InvalidDataException($"levels[{i}].spawnLocation: needs three numbers");
            if (l.spawnRotation is not { Length: 3 }) throw new InvalidDataException($"levels[{i}].spawnRotation: needs three numbers");
            for (int c = 0; c < 3; c++)
            {
                l.spawnLocation[c] = ContentRange.Float(ResourceName, $"levels[{i}].spawnLocation[{c}]", l.spawnLocation[c], -100_000f, 100_000f, 0f);
                l.spawnRotation[c] = ContentRange.Float(ResourceName, $"levels[{i}].spawnRotation[{c}]", l.spawnRotation[c], -360f, 360f, 0f);
            }
            l.levelWinCoins = ContentRange.Float(ResourceName, $"levels[{i}].levelWinCoins", l.levelWinCoins, 0f, LevelChecks.MaxReward, 0f);
        }
    }
}
