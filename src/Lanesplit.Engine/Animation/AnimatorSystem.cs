namespace Lanesplit.Engine;

/// <summary>Runs the enabled animators once a frame, after Update (and routines) and before
/// LateUpdate, so late code (cameras, look-ats) sees this frame's pose.</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] running = Array.Empty<Animator>();
    private bool changed;

    public int Count => animators.Count;

    internal void Add(Animator a)
    {
        if (animators.Contains(a)) return;
        animators.Add(a);
        changed = true;
    }

    internal void Remove(Animator a)
    {
        if (animators.Remove(a)) changed = true;
    }

    public void Update()
    {
        if (changed)
        {
            running = animators.ToArray();
            changed = false;
        }
        float scaled = Time.Delta, unscaled = Time.UnscaledDelta;
        foreach (var a in running)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
            catch (Exception e) { Engine.Current?.ReportException(e, a, "Animator update"); }
        }
    }

    public void Shutdown()
    {
        animators.Clear();
        running = Array.Empty<Animator>();
    }
}
