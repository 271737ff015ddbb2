namespace Lanesplit.Garage.Rewards;

/// <summary>The chapter save file's content: the unlock flags of the chapters and two repetition counts.</summary>
public sealed class Chapter_Data
{
    public int CL_Unlocked;
    public int CS1_Unlocked;
    public int CS2_Unlocked;
    public int CS3_Unlocked;
    public int SL_Unlocked;
    public int GL_Unlocked;
    public int ST_Unlocked;
    public int SL_Repetion;
    public int GL_Repetion;
}
