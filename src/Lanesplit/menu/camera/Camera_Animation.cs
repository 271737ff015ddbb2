/*
 * Enabling starts a coroutine that tweens position and rotation towards each point in turn;
 * disabling stops it, and the kept index lets a later enable resume there.
 */
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>Makes its camera drift through a loop of cinematic points, a new 10 s move every 2 s.</summary>
public sealed class Camera_Animation : Component
{
    public Transform[] cinematicPos = Array.Empty<Transform>();
    public int i;
    private Routine? loop;

    protected override void OnEnable() => loop = StartRoutine(Drift());

    protected override void OnDisable()
    {
        Tween.Kill(Transform, complete: true);
        if (loop is not null) StopRoutine(loop);
        loop = null;
    }

    private System.Collections.IEnumerator Drift()
    {
        yield return null;
        // An empty array ends the routine, so points assigned afterwards wait for the next enable.
        while (cinematicPos.Length > 0)
        {
            if (i >= cinematicPos.Length) i = 0;
            var p = cinematicPos[i];
            Transform.TweenMove(p.Position, 10f).SetEase(Ease.Linear);
            Transform.TweenRotate(p.Rotation, 10f).SetEase(Ease.Linear);
            // Only a fifth of the linear 10 s move has run when the next begins.
            yield return Wait.Seconds(2f);
            i = i + 1 >= cinematicPos.Length ? 0 : i + 1;
        }
    }
}
