/*
 * Carries one angle-jump level's data and gives out the angle through the LevelBase interface,
 * while its texts and reward can be read only as fields of an ADLevel reference.
 */
namespace QRV.LevelManager;

/// <summary>An angle-jump level: it answers only its angle; its other operations are not made.</summary>
public sealed class ADLevel : LevelBase
{
    public string levelObjective = "";
    public string LevelName = "";
    public string levelDistance = "";
    public int levelReward;
    public int Angle;

    /// <summary>
    /// Replaces the base answer of -1; an Angle left unset gives 0, so it still differs from a
    /// level that has no angle.
    /// </summary>
    public override int GetAngle() => Angle;
    /// <summary>
    /// This and the overrides below compile for a caller holding a LevelBase but throw when called,
    /// setters included.
    /// </summary>
    public override string GetObjective() => throw new NotImplementedException();
    public override string GetLevelName() => throw new NotImplementedException();
    public override string GetLevelDistance() => throw new NotImplementedException();
    public override void SetObjective(string objective) => throw new NotImplementedException();
    public override void SetLevelName(string name) => throw new NotImplementedException();
    public override void SetLevelDistance(string distance) => throw new NotImplementedException();
    public override int GetLevelReward() => throw new NotImplementedException();
}
