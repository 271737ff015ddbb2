namespace Lanesplit.Engine;

/// <summary>Runs the enabled animators once a frame, after Update (and routines) and before
/// LateUpdate, so late code (cameras, look-ats) sees this frame's pose.</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] running = Array.Empty<Animator>();
    private int runningCount;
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
            // Animators come and go as their objects blink on and off: the run list is reused.
            if (running.Length < animators.Count) running = new Animator[Math.Max(4, animators.Count * 2)];
            animators.CopyTo(running);
            Array.Clear(running, animators.Count, running.Length - animators.Count);
            runningCount = animators.Count;
            changed = false;
        }
        float scaled = Time.Delta, unscaled = Time.UnscaledDelta;
        for (int i = 0; i < runningCount; i++)
        {
            var a = running[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
            catch (Exception e) { Engine.Current?.ReportException(e, a, "Animator update"); }
        }
    }

    public void Shutdown()
    {
        animators.Clear();
        running = Array.Empty<Animator>();
        runningCount = 0;
    }
}
