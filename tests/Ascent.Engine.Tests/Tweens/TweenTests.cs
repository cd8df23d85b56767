/*
 * Checks tweens by running them on a host whose time moves only when the test calls Advance or
 * RunFrame. Apart from the easing table, which calls Easing.Evaluate directly, the tests put nodes
 * in a UiFixture scene, start tweens through node methods or a Sequence, step time and read the
 * node's properties back. End values are mostly compared exactly, so a tween has to land on its
 * target and not merely near it. Host.Tweens.ActiveCount shows whether finished or killed tweens
 * were let go.
 */
using System.Numerics;
using Ascent.Engine.Tests.Ui;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Tweens;

public class TweenTests
{
    [Fact]
    public void Property_tweens_reach_their_end_values_and_call_back_once()
    {
        using var ui = new UiFixture();
        var img = ui.Add(new Image("i")).SetRect(0, 0, 100, 100);
        img.FillMethod = FillMethod.Radial360;
        var done = 0;
        img.MoveTo(new Vector2(300, 200), 0.5f).OnComplete(() => done++);
        img.ScaleTo(2f, 0.5f);
        img.RotateTo(90, 0.5f);
        img.FadeTo(0.25f, 0.5f);
        img.FillTo(0.3f, 0.5f);
        // The delay comes on top of the duration, so this one ends at 0.25 + 0.5 = 0.75 s. The
        // steps below stop at 0.3 s, with all six unfinished, and at 0.8 s, past the last end.
        img.SizeTo(new Vector2(50, 60), 0.5f).SetDelay(0.25f);

        ui.Host.Advance(0.3);
        Assert.InRange(img.AnchoredPosition.X, 100, 299);
        Assert.NotEqual(new Vector2(50, 60), img.Size); // delayed: still under way
        ui.Host.Advance(0.5);
        Assert.Equal(new Vector2(300, 200), img.AnchoredPosition);
        Assert.Equal(new Vector2(2, 2), img.Scale);
        Assert.Equal(90, img.Rotation);
        Assert.Equal(0.25f, img.Alpha);
        Assert.Equal(0.3f, img.FillAmount);
        Assert.Equal(new Vector2(50, 60), img.Size);
        Assert.Equal(1, done);
        Assert.Equal(0, ui.Host.Tweens.ActiveCount);
    }

    /// <summary>
    /// SmoothStep at 0.25 is 3 × 0.0625 − 2 × 0.015625 = 0.15625, and OutSine at 0.5 is sin(45°).
    /// OutBack is sampled at 1 because its overshoot must still settle on the end value. Results
    /// are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071f)]
    [InlineData(Ease.SmoothStep, 0.25f, 0.15625f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Easings_follow_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Back_and_forth_loops_end_where_their_count_says_and_endless_loops_need_a_kill()
    {
        using var ui = new UiFixture();
        var a = ui.Add(new Node("a"));
        var b = ui.Add(new Node("b"));
        // Each yoyo leg counts as one loop: alpha runs 1 to 0 in the first second and back to 1 in
        // the next. At 1.5 s it is therefore 0.5, and an even count ends on the start value.
        a.FadeTo(0, 1).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        var endless = b.ScaleTo(3, 0.5f).SetLoops(-1, LoopType.Yoyo);
        ui.Host.Advance(1.5);
        Assert.Equal(0.5f, a.Alpha, 2); // half-way back
        ui.Host.Advance(1);
        Assert.Equal(1f, a.Alpha);
        Assert.True(endless.IsActive);
        endless.Kill();
        // The active count is read after one more frame, once the manager has had a turn to drop
        // the killed tween.
        ui.Host.RunFrame();
        Assert.Equal(0, ui.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_runs_steps_in_order_with_joins_intervals_and_callbacks()
    {
        using var ui = new UiFixture();
        var n = ui.Add(new Node("n"));
        var log = new List<string>();
        // Timeline: move and fade share 0 to 1 s, the callback comes at 1 s, the pause lasts to
        // 1.5 s and the scale runs to 2 s. Stopping at 1.2 s lands in the pause, so the scale is
        // still untouched; 2.2 s is past the end.
        var seq = new Sequence()
            .Append(Tween.MoveTo(n, new Vector2(100, 0), 1f))
            .Join(Tween.FadeTo(n, 0, 1f))
            .AppendCallback(() => log.Add($"moved x={n.AnchoredPosition.X}"))
            .AppendInterval(0.5f)
            .Append(Tween.ScaleTo(n, 2f, 0.5f));
        seq.OnComplete(() => log.Add("done"));
        ui.Host.Tweens.Play(seq);

        ui.Host.Advance(1.2);
        Assert.Equal(["moved x=100"], log);
        Assert.Equal(0f, n.Alpha);
        Assert.Equal(Vector2.One, n.Scale);
        ui.Host.Advance(1);
        Assert.Equal(["moved x=100", "done"], log);
        Assert.Equal(new Vector2(2, 2), n.Scale);
    }

    [Fact]
    public void A_punch_swings_and_returns_to_the_start()
    {
        using var ui = new UiFixture();
        var n = ui.Add(new Node("n"));
        n.PunchScale(new Vector2(0.3f), 0.4f, vibrato: 4);
        // The swing is over by the time the loop ends, so the peak has to be gathered frame by
        // frame. The 30 frames must cover the whole 0.4 s for the final exact comparison to hold.
        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            ui.Host.RunFrame();
            peak = Math.Max(peak, n.Scale.X);
        }
        Assert.True(peak > 1.1f);
        Assert.Equal(Vector2.One, n.Scale);
    }

    [Fact]
    public void Tweens_stop_with_their_node_and_pause_with_game_time()
    {
        using var ui = new UiFixture();
        var gone = ui.Add(new Node("gone"));
        var paused = ui.Add(new Node("p"));
        var real = ui.Add(new Node("r"));
        var callback = false;
        gone.MoveTo(new Vector2(10, 10), 1).OnComplete(() => callback = true);
        paused.FadeTo(0, 1);
        // Real time keeps this fade going through the pause, while the same fade on the other node
        // stays at its start value.
        real.FadeTo(0, 1).SetRealTime();
        gone.Destroy();
        ui.Host.Pause();
        ui.Host.Advance(2);
        Assert.False(callback);
        Assert.Equal(1f, paused.Alpha);
        Assert.Equal(0f, real.Alpha);
    }
}
