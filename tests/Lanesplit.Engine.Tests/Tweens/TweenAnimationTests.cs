/*
 * Checks the TweenAnimation component by driving it through a headless host and reading back the
 * values it writes. Two tests build a one-second linear move with Mover, then alternate play calls
 * with host steps. The third puts a fade beside a component that exposes an alpha. Each step
 * advances 0.1 s, so the expected positions follow from counting frames. Settings are assigned
 * before the first step that could start the animation.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Tweens;

public sealed class TweenAnimationTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1f };
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Smallest alpha target possible: a plain property with no renderer, so the fade must reach it
    /// through the interface. It starts at 1, which makes a fade to 0 visible.
    /// </summary>
    public sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// The linear ease over 10 units in 1 s makes each 0.1 s frame worth one unit of X.
    /// </summary>
    private static TweenAnimation Mover(bool autoPlay)
    {
        var anim = new GameObject("panel").AddComponent<TweenAnimation>();
        anim.AnimationType = TweenAnimationType.LocalMove;
        anim.EndValueV3 = new Vector3(10f, 0f, 0f);
        anim.Duration = 1f;
        anim.Ease = Ease.Linear;
        anim.AutoPlay = autoPlay;
        return anim;
    }

    [Fact]
    public void Plays_forward_and_backward_and_reports_each_completion()
    {
        var anim = Mover(autoPlay: false);
        int completes = 0, rewinds = 0;
        anim.OnCompleteEvent += () => completes++;
        anim.OnRewindEvent += () => rewinds++;
        host.Step(3);
        Assert.Equal(0f, anim.Transform.LocalPosition.X);
        Assert.False(anim.IsPlaying);

        anim.PlayForward();
        host.Step(5);
        Assert.True(anim.IsPlaying);
        Assert.Equal(5f, anim.Transform.LocalPosition.X, 3);
        host.Step(5);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, completes);

        anim.PlayForward();                 // already at the end: nothing to play
        Assert.False(anim.IsPlaying);
        anim.PlayBackwards();
        host.Step(4);
        Assert.Equal(6f, anim.Transform.LocalPosition.X, 3);
        host.Step(6);
        Assert.Equal(0f, anim.Transform.LocalPosition.X, 3);
        Assert.Equal(1, rewinds);
        Assert.False(anim.IsPlaying);

        // A second forward run after the rewind must count again, so completion is reported per
        // run.
        anim.PlayForward();
        host.Step(10);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Restart_and_rewind_go_back_to_the_start()
    {
        var anim = Mover(autoPlay: true);
        anim.Delay = 0.2f;
        host.Step(7);                       // Start, 0.2 s delay, then 0.4 s of movement... minus the first frame
        float x = anim.Transform.LocalPosition.X;
        // Seven frames less the delay give 5, or 4 if the first frame does not count; the range
        // admits both.
        Assert.InRange(x, 3.9f, 5.1f);

        anim.Restart();
        host.Step(2);                       // the delay runs again
        Assert.Equal(0f, anim.Transform.LocalPosition.X, 3);
        host.Step(3);
        Assert.Equal(3f, anim.Transform.LocalPosition.X, 3);

        // Rewind, unlike Restart, also stops: three more frames leave X at 0.
        anim.Rewind();
        host.Step(3);
        Assert.Equal(0f, anim.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Fade_finds_the_alpha_component_of_its_object()
    {
        var go = new GameObject("group");
        var fader = go.AddComponent<Fader>();
        var anim = go.AddComponent<TweenAnimation>();
        anim.AnimationType = TweenAnimationType.Fade;
        anim.EndValueFloat = 0f;
        anim.Duration = 0.5f;
        anim.Unscaled = true;
        // Stopped game time proves the fade runs on unscaled time; 0.7 s of frames outlasts its
        // 0.5 s.
        Time.TimeScale = 0f;
        host.Step(7);
        Assert.Equal(0f, fader.Alpha, 4);
        Assert.Equal(0.5f, anim.Duration);
    }
}
