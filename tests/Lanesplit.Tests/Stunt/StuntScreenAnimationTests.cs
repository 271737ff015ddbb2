/*
 * Drives the angle-jump results panel and two small interface animations by hand-stepped time.
 * Each test builds its objects inside the host's load callback, starts the animation with a direct
 * call, and then advances the host past known durations before it reads colours, fill or state.
 * The checks therefore depend on the durations set in the test or exposed by the component, and a
 * changed duration moves the moments that are checked.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;
using Lanesplit.Tests.Core;
using QRV.LevelManager;

namespace Lanesplit.Tests.Stunt;

/// <summary>The angle-jump results and the small animations of the stunt screens.</summary>
public sealed class StuntScreenAnimationTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Every_landing_completes_its_level_and_only_a_better_jump_animates_the_bar()
    {
        AngleDangleResults results = null!;
        Image fill = null!;
        t.Load(_ =>
        {
            var go = new GameObject("Results");
            results = go.AddComponent<AngleDangleResults>();
            results.globalManager = new GlobalManager { LevelNo = 1, TotalLevels = 3 };
            results.AngleMode = new LevelDataJason("AngleLevelData");
            var canvas = UiFactory.Canvas();
            fill = UiFactory.Image(canvas.Transform, "Fill", Color.White, new Vector2(100f, 10f));
            var label = UiFactory.Label(canvas.Transform, "Text", "0");
            // Level 1 uses row 0 of this list.
            results.Levels = [new AngleResltRow { Row = canvas.Transform, DistanceFiller = fill, DistanceText = label, Reward = 800 }];
        });

        results.ShowResults(1, 400);
        t.Host.Advance(AngleDangleResults.AnimSeconds + 0.1f);
        // A jump of 400 fills 0.4 of the bar, so a full bar stands for 1000 here.
        Assert.Equal(0.4f, fill.FillAmount, 0.01f);
        Assert.Equal("400", results.Levels[0].DistanceText!.Text);
        Assert.Equal(800, results.reward);
        var d = new LevelDataJason("AngleLevelData").GetLevelsData();
        // The distance is stored in the slot's stars member, and finishing level 1 moves
        // LastCompletedLevel from 1 to 2.
        Assert.Equal((true, 400, 2), (d.levels[0].levelCompleted, d.levels[0].stars, d.LastCompletedLevel));

        results.ShowResults(1, 250); // shorter: completes again, keeps the best, bar untouched
        t.Host.Advance(0.5f);
        Assert.Equal(0.4f, fill.FillAmount, 0.01f);
        Assert.Equal(400, new LevelDataJason("AngleLevelData").GetLevelsData().levels[0].stars);
    }

    [Fact]
    public void The_notice_badge_triggered_twice_plays_once_and_stops()
    {
        ComingSoonTween badge = null!;
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas();
            badge = canvas.GameObject.AddComponent<ComingSoonTween>();
            badge.comingSoonImage = UiFactory.Image(canvas.Transform, "Badge", Color.White, new Vector2(100f, 40f));
            badge.comingNoficationHolder = badge.comingSoonImage.Transform;
            badge.notifationEndPosition = new Vector3(200f, 0f, 0f);
        });
        badge.DoAnimationOnEnable();
        t.Host.Advance(0.1f);
        // This second call comes 0.1 s into the first run, while the badge is still playing.
        badge.DoAnimationOnEnable();
        Assert.Equal(ComingSoonTween.animationState.isPlaying, badge.animState);
        // Covers the move, the wait and the fade one after another, with 0.2 s to spare.
        t.Host.Advance(badge.NotificationMoveDuration + ComingSoonTween.HideAfterSeconds + badge.fadeDuration + 0.2f);
        Assert.Equal(ComingSoonTween.animationState.isStoped, badge.animState);
        Assert.False(badge.comingSoonImage!.GameObject.ActiveSelf);
        // The holder is back at its start and not at x = 200, so the next notice can move in
        // again.
        Assert.Equal(Vector3.Zero, badge.comingNoficationHolder!.LocalPosition);
    }

    [Fact]
    public void The_arrows_fade_in_turn_to_rising_alphas_then_all_reset()
    {
        ArrowsFadeTweenAnim arrows = null!;
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas();
            arrows = canvas.GameObject.AddComponent<ArrowsFadeTweenAnim>();
            // The starting alpha of 0.9 differs from the values checked below, so a check cannot
            // pass on an arrow that was never touched.
            arrows.Arrows = [.. Enumerable.Range(0, 4).Select(i => UiFactory.Image(canvas.Transform, "Arrow " + i, new Color(1f, 1f, 1f, 0.9f), new Vector2(20f, 20f)))];
            arrows.fadeEndValue = 0.3f;
            arrows.Multiplier = 1f;
            arrows.FadeInTime = 0.1f;
            // Each fade takes 0.1 s and starts 0.25 s after the one before: arrow 0 runs from 0 to
            // 0.1 s, arrow 1 from 0.25 to 0.35 s, and arrow 2 from 0.5 to 0.6 s. The checks fall
            // in between, at 0.15, 0.4 and 0.65 s.
            arrows.delaybwArrows = 0.25f;
            arrows.FadeOutColor = new Color(1f, 1f, 1f, 0.05f);
        });
        arrows.DoAnim();
        t.Host.Advance(0.15f);
        // The target alpha grows with the index: 0 × 0.3 = 0 here, 1 × 0.3 = 0.3 for the next
        // arrow.
        Assert.Equal(0f, arrows.Arrows[0].Color.A, 0.01f);
        t.Host.Advance(0.25f);
        Assert.Equal(0.3f, arrows.Arrows[1].Color.A, 0.01f);
        t.Host.Advance(0.25f); // arrow 2 reaches 0.6, and the set resets
        Assert.All(arrows.Arrows, a => Assert.Equal(0.05f, a.Color.A, 0.01f));
        // The index returns to 0 with the colours, so the next round begins at the first arrow.
        Assert.Equal(0, arrows.currentIndex);
        arrows.StopAnim();
    }
}
