namespace QRV.LevelManager;

/// <summary>A level asset: its objective, name, distance and reward (and, for angle jumps, its angle).</summary>
public abstract class LevelBase
{
    public virtual int GetAngle() => -1;
    public abstract string GetObjective();
    public abstract string GetLevelName();
    public abstract string GetLevelDistance();
    public abstract void SetObjective(string objective);
    public abstract void SetLevelName(string name);
    public abstract void SetLevelDistance(string distance);
    public abstract int GetLevelReward();
}
