namespace Lanesplit.Engine;

/// <summary>The lens part of a camera state.</summary>
public struct LensState
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    /// <summary>Roll about the view direction in degrees (a tilted, "dutch" horizon).</summary>
    public float Dutch;
    public float NearClip;
    public float FarClip;

    public static LensState Lerp(in LensState a, in LensState b, float t) => new()
    {
        FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        Dutch = a.Dutch + (b.Dutch - a.Dutch) * t,
        NearClip = a.NearClip + (b.NearClip - a.NearClip) * t,
        FarClip = a.FarClip + (b.FarClip - a.FarClip) * t,
    };
}
