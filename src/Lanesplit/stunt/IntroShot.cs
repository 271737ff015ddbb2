using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>One intro shot: when switched on it puts the intro camera at its start pose (local to
/// the intro's camera parent) and moves it to its end pose over <see cref="Seconds"/>.</summary>
public sealed class IntroShot : Component
{
    public Camera? Cam;
    public Vector3 From, To;
    public Vector3 LookFrom, LookTo;
    public float Seconds = 1f;
    public float FieldOfView = 55f;

    protected override void OnEnable()
    {
        if (Cam is null) return;
        var t = Cam.Transform;
        Cam.FieldOfView = FieldOfView;
        t.LocalPosition = From;
        t.LocalRotation = Quat.LookRotation(LookFrom - From);
        t.TweenLocalMove(To, Seconds).SetEase(Ease.InOutSine);
        t.TweenLocalRotate(Quat.LookRotation(LookTo - To), Seconds).SetEase(Ease.InOutSine);
    }
}
