/*
 * Loads the racing level table on first use of Instance and keeps it in a static field, which the
 * registered static reset clears so that the next use loads it again. AfterLoad prepares the
 * loaded table: null texts and arrays become empty, selected values go through range checks, and a
 * table without levels, or with a null row or rider, is rejected with an exception. Readers share
 * the same row objects, so a change to a row stays visible until the reset.
 */
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>The racing level database (content/Racing Mode Levels/RacingDatabase.json). Level n is row n − 1.</summary>
public sealed class RacingDatabase : IAfterLoad
{
    public const string ResourceName = "Racing Mode Levels/RacingDatabase";

    private static RacingDatabase? instance;

    static RacingDatabase()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>
    /// A null result is not kept: the next read calls Assets.Load again.
    /// </summary>
    public static RacingDatabase? Instance => instance ??= Assets.Load<RacingDatabase>(ResourceName);

    public Levels[] Levels = Array.Empty<Levels>();
    /// <summary>Catalogue keys of the materials a computer rider's bike gets at random.</summary>
    public string[] BikeMaterial = Array.Empty<string>();
    /// <summary>Catalogue keys of the materials a computer rider's body gets at random.</summary>
    public string[] playerMaterial = Array.Empty<string>();
    /// <summary>Catalogue key of the computer-rider template.</summary>
    public string AIBike = "";

    void IAfterLoad.AfterLoad()
    {
        // An explicit null in the JSON overwrites a field initializer, so the empty values are put
        // back here. A null Levels therefore ends in the length check below.
        Levels ??= Array.Empty<Levels>();
        BikeMaterial ??= Array.Empty<string>();
        playerMaterial ??= Array.Empty<string>();
        AIBike ??= "";
        if (Levels.Length == 0) throw new InvalidDataException("Levels: the table holds no level");
        for (int i = 0; i < Levels.Length; i++)
        {
            var l = Levels[i] ?? throw new InvalidDataException($"Levels[{i}]: empty row");
            l.levelObjective ??= "";
            l.BikerInformationn ??= Array.Empty<Levels.BikerInformation>();
            // The path counts from zero: Levels[4] in a message is level 5.
            string at = $"Levels[{i}]";
            l.Levelno = ContentRange.Int(ResourceName, at + ".Levelno", l.Levelno, 1, 5, 1);
            l.environment = ContentRange.Enum(ResourceName, at + ".environment", l.environment, GameState.Environment.Highway);
            // In an expression the name Levels means the array field of this class, so the enum
            // member needs its full path.
            l.currentWeather = ContentRange.Enum(ResourceName, at + ".currentWeather", l.currentWeather, global::Lanesplit.Modes.Levels.WeatherType.Normail);
            l.levelWinCoins = ContentRange.Float(ResourceName, at + ".levelWinCoins", l.levelWinCoins, 0f, LevelChecks.MaxReward, 0f);
            l.levelKeys = ContentRange.Int(ResourceName, at + ".levelKeys", l.levelKeys, 0, LevelChecks.MaxKeys, 0);
            // The lower bound of 0 keeps the finish line from moving backwards: from z 20, a
            // Distance of 1500 puts it at 1520.
            l.Distance = ContentRange.Float(ResourceName, at + ".Distance", l.Distance, 0f, 100_000f, 0f);
            for (int r = 0; r < l.BikerInformationn.Length; r++)
            {
                var b = l.BikerInformationn[r] ?? throw new InvalidDataException($"Levels[{i}].BikerInformationn[{r}]: empty entry");
                b.bikeName ??= "";
                string rider = $"{at}.BikerInformationn[{r}]";
                // A fresh entry supplies the fallbacks, so they follow the field initializers
                // without a second list of numbers.
                var d = new global::Lanesplit.Modes.Levels.BikerInformation();
                b.maxSpeed = ContentRange.Float(ResourceName, rider + ".maxSpeed", b.maxSpeed, 0f, 150f, d.maxSpeed);
                b.acceleration = ContentRange.Float(ResourceName, rider + ".acceleration", b.acceleration, 0f, 50f, d.acceleration);
                b.brakingForce = ContentRange.Float(ResourceName, rider + ".brakingForce", b.brakingForce, 0f, 1000f, d.brakingForce);
                b.StartingVelocity = ContentRange.Float(ResourceName, rider + ".StartingVelocity", b.StartingVelocity, 0f, 150f, d.StartingVelocity);
                b.CrashProbability = ContentRange.Float(ResourceName, rider + ".CrashProbability", b.CrashProbability, 0f, 1f, d.CrashProbability);
            }
        }
    }
}
