namespace QRV.LevelManager;

/// <summary>A race level: plain access to its texts and its completion reward.</summary>
public sealed class GameLevel : LevelBase
{
    public string levelObjective = "";
    public string LevelName = "";
    public string levelDistance = "";
    /// <summary>The currency paid on completion.</summary>
    public int levelReward;

    public override string GetObjective() => levelObjective;
    public override string GetLevelName() => LevelName;
    public override string GetLevelDistance() => levelDistance;
    public override void SetObjective(string objective) => levelObjective = objective;
    public override void SetLevelName(string name) => LevelName = name;
    public override void SetLevelDistance(string distance) => levelDistance = distance;
    public override int GetLevelReward() => levelReward;
}
