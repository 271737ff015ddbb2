namespace QRV.LevelManager;

/// <summary>One level's slot in a mode's level file.</summary>
public sealed class LevelData
{
    /// <summary>The level number the menu writes (slot + 1); 0 in a new file.</summary>
    public int levelNo;
    public bool levelCompleted;
    /// <summary>The angle mode keeps the best jump distance here; the other modes leave it 0.</summary>
    public int stars;
}
