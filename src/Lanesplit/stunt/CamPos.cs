namespace Lanesplit.Stunt;

/// <summary>A view of the switching rig: its start distance and height.</summary>
[Serializable]
public sealed class CamPos
{
    public float StartDistance = 6f;
    public float Height = 1.5f;
}
