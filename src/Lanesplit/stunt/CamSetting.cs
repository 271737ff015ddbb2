namespace Lanesplit.Stunt;

/// <summary>One chase-camera view: distance behind the car, extra distance at full throttle ramp, height.</summary>
[Serializable]
public sealed class CamSetting
{
    public float Distance = 6.4f;
    public float PlusSpeedDistance = 1.5f;
    public float Height = 1.4f;

    public CamSetting() { }

    public CamSetting(float distance, float plusSpeedDistance, float height)
    {
        Distance = distance;
        PlusSpeedDistance = plusSpeedDistance;
        Height = height;
    }
}
