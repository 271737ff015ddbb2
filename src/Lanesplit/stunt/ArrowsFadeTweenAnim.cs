using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The menu's fading arrows: one arrow at a time fades up to a higher alpha than the one before,
/// a step apart; when the set is through, every arrow takes the fade-out colour and it starts over.
/// </summary>
public sealed class ArrowsFadeTweenAnim : Component
{
    public Image[] Arrows = [];
    public Color FadeOutColor = new(1f, 1f, 1f, 0f);
    public float delaybwArrows = 0.25f;
    public float fadeEndValue = 0.3f;
    public float FadeInTime = 0.15f;
    public float Multiplier = 1f;
    public int currentIndex;
    public int length;
    public bool DoAnimContinue;
    public Color fadeInColor = Color.White;
    public float fadeStartValue, FadeOutTime;

    // Made once, so a running set of arrows allocates nothing per step.
    private WaitSeconds? step;
    private Action? arrowDone;

    public void DoAnim()
    {
        DoAnimContinue = true;
        length = Arrows.Length;
        StartRoutine(Steps());
    }

    public void StopAnim() => DoAnimContinue = false;

    private IEnumerator Steps()
    {
        if (step is null || step.Seconds != delaybwArrows) step = Wait.Seconds(delaybwArrows);
        arrowDone ??= ArrowDone;
        while (DoAnimContinue && length > 0)
        {
            int i = currentIndex;
            if (i < Arrows.Length) Arrows[i].TweenFade(fadeEndValue * i * Multiplier, FadeInTime).OnComplete(arrowDone);
            yield return step;
        }
    }

    private void ArrowDone()
    {
        currentIndex++;
        if (currentIndex < length - 1) return;
        foreach (var a in Arrows) a.Color = FadeOutColor;
        currentIndex = 0;
    }
}
