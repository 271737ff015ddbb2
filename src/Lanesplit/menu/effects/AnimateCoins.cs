using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>
/// Flying coins: copies of <see cref="coin"/> pop up at <see cref="fromTarget"/>, scatter, then fly
/// to <see cref="toTarget"/> and hide; the target's parent pops when the last one is out. Coins come
/// from a pool kept under <see cref="parent"/>, so repeated effects make no new objects. Disabling
/// the component stops new coins; coins already flying finish.
/// </summary>
public sealed class AnimateCoins : Component
{
    public Func<Transform, GameObject>? coin;
    public int starAmount = 20;
    public float generateSpeed = 0.02f;
    public float duration = 0.7f;
    public bool isStopCorotine;
    public float ranX = 50f, ranY = 50f;
    public RectTransform? parent, fromTarget, toTarget;

    private readonly List<GameObject> pool = new();
    private Routine? running;

    /// <summary>Coins made so far (the pool's size).</summary>
    public int PoolSize => pool.Count;

    public void Animate() => Animate(parent, fromTarget, toTarget);

    public void Animate(RectTransform? under, RectTransform? from, RectTransform? to)
    {
        isStopCorotine = false;
        if (under is null || from is null || to is null || coin is null)
        {
            Log.Warn("AnimateCoins: parent, targets or coin not set; no coins");
            return;
        }
        if (running is not null) StopRoutine(running);
        running = StartRoutine(Fly(under, from, to));
    }

    private GameObject Take(RectTransform under)
    {
        foreach (var go in pool)
            if (go.IsAlive() && !go.ActiveSelf) { go.SetActive(true); return go; }
        var made = coin!(under.Transform);
        pool.Add(made);
        return made;
    }

    private System.Collections.IEnumerator Fly(RectTransform under, RectTransform from, RectTransform to)
    {
        for (int i = 0; i < starAmount; i++)
        {
            if (isStopCorotine) yield break;
            var c = Take(under);
            var t = c.Transform;
            t.Position = from.Transform.Position;
            t.LocalScale = Vector3.Zero;
            t.TweenScale(0.7f, 0.2f).SetUpdate(true);
            var p = from.Transform.Position;
            var scatter = new Vector3(p.X + Rng.Range(-ranX, ranX), p.Y + Rng.Range(-ranY, ranY), p.Z);
            t.TweenMove(scatter, 0.3f).SetUpdate(true).OnComplete(() =>
            {
                if (!c.IsAlive()) return;
                t.TweenMove(to.Transform.Position, duration).SetUpdate(true).OnComplete(() =>
                {
                    if (c.IsAlive()) c.SetActive(false);
                });
            });
            yield return Wait.Realtime(generateSpeed);
        }
        if (to.Transform.Parent is { } pop) pop.TweenScale(1f, 0.5f).SetDelay(1f).SetUpdate(true);
        running = null;
    }

    protected override void OnDisable()
    {
        isStopCorotine = true;
        if (running is not null) StopRoutine(running);
        running = null;
    }
}
