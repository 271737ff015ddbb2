using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>One point of a cinematic camera path and the time-scale curve used from it on.</summary>
[Serializable]
public sealed class CameraPath
{
    public Transform? pathPoint;
    public AnimationCurve pathCarve = AnimationCurve.Constant(0f, 1f, 1f);
}
