/*
 * Checks the order, cancellation, repetition and error handling of calls scheduled on a host. Each
 * test registers callbacks with the host's Scheduler, moves virtual time with Advance or single
 * frames with RunFrames, and compares what the callbacks recorded. Calls follow game time unless
 * they ask for real time, which matters once the host is paused.
 */
using Ascent.Engine.Timing;

namespace Ascent.Engine.Tests.Timing;

public class SchedulerTests
{
    [Fact]
    public void Due_calls_run_in_time_order_then_in_scheduling_order()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var s = t.Host.Scheduler;
        s.Schedule(TimeSpan.FromSeconds(2), () => log.Add("b@2"));
        s.Schedule(TimeSpan.FromSeconds(1), () => log.Add("a@1"));
        s.Schedule(TimeSpan.FromSeconds(2), () => log.Add("c@2"));
        s.Schedule(TimeSpan.FromSeconds(0.5), () =>
        {
            log.Add("d@0.5");
            // Scheduled from inside a call: runs at its own due time, 1.5 s.
            s.Schedule(TimeSpan.FromSeconds(1), () => log.Add($"e@{t.Host.Clock.GameTime.TotalSeconds}"));
        });

        // Stops 0.1 s short of the two calls due at 2 s. The nested call, made at 0.5 s, must see
        // a game time of exactly 1.5 s and not the end of the advance.
        t.Host.Advance(TimeSpan.FromSeconds(1.9));
        Assert.Equal(["d@0.5", "a@1", "e@1.5"], log);
        t.Host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(["d@0.5", "a@1", "e@1.5", "b@2", "c@2"], log);
    }

    [Fact]
    public void Calls_are_cancelled_by_handle_by_name_and_by_owner()
    {
        using var t = new TestHost();
        var s = t.Host.Scheduler;
        var ran = new List<string>();
        var owner = new object();
        var handle = s.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("handle"));
        s.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("named"), name: "MoveTimer", owner: owner);
        // Has the same name but a different owner, so neither cancelling by name and owner nor
        // cancelling everything of owner may touch it.
        s.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("other owner"), name: "MoveTimer", owner: new object());
        s.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("owned"), owner: owner);

        handle.Cancel();
        Assert.True(s.IsScheduled("MoveTimer", owner));
        // Cancel returns how many calls it removed: one, although two pending calls carry this
        // name.
        Assert.Equal(1, s.Cancel("MoveTimer", owner));
        Assert.False(s.IsScheduled("MoveTimer", owner));
        // The named call is already gone, so just "owned" is left to remove.
        Assert.Equal(1, s.CancelAll(owner));
        t.Host.Advance(2);

        Assert.Equal(["other owner"], ran);
        Assert.False(handle.IsPending);
    }

    [Fact]
    public void Repeating_call_keeps_its_rhythm_until_cancelled()
    {
        using var t = new TestHost();
        var times = new List<double>();
        // Rounding to three decimals removes floating-point noise before the times are compared.
        var call = t.Host.Scheduler.ScheduleRepeating(TimeSpan.FromSeconds(0.3), TimeSpan.FromSeconds(0.3), () => times.Add(Math.Round(t.Host.Clock.GameTime.TotalSeconds, 3)));
        t.Host.Advance(1.0);
        // The next run would be due at 1.2 s, inside the second advance, so a missed cancel would
        // add a fourth entry.
        call.Cancel();
        t.Host.Advance(1.0);
        Assert.Equal([0.3, 0.6, 0.9], times);
    }

    [Fact]
    public void Pause_stops_game_time_calls_but_not_real_time_calls()
    {
        using var t = new TestHost();
        var ran = new List<string>();
        t.Host.Scheduler.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("game"));
        t.Host.Scheduler.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("real"), TimeKind.Real);
        t.Host.Advance(0.5);
        t.Host.Pause();
        // Five seconds pass in real time only. The real call falls due, while game time stays at
        // 0.5 s and the game call still needs the other half second after Resume.
        t.Host.Advance(5);
        Assert.Equal(["real"], ran);
        Assert.Equal(0.5, t.Host.Clock.GameTime.TotalSeconds, 3);
        t.Host.Resume();
        t.Host.Advance(0.5);
        Assert.Equal(["real", "game"], ran);
    }

    [Fact]
    public void A_call_without_delay_waits_for_the_next_frame_so_it_cannot_spin()
    {
        using var t = new TestHost();
        var count = 0;
        // Each run schedules itself again with no delay. If such a call could run in the same
        // frame, the first frame would never end; instead three frames give three runs.
        void Again() { count++; t.Host.Scheduler.Schedule(TimeSpan.Zero, Again); }
        t.Host.Scheduler.Schedule(TimeSpan.Zero, Again);
        t.Host.RunFrames(3);
        Assert.Equal(3, count);
    }

    [Fact]
    public void A_throwing_call_is_reported_and_the_others_still_run()
    {
        using var t = new TestHost();
        var ran = false;
        // Due at the same time as the next call but scheduled first, so it throws before the other
        // has run.
        t.Host.Scheduler.Schedule(TimeSpan.FromSeconds(1), () => throw new InvalidOperationException("boom"));
        t.Host.Scheduler.Schedule(TimeSpan.FromSeconds(1), () => ran = true);
        t.Host.Advance(1);
        Assert.True(ran);
        // The exception lands in the host's error list once, and Advance returns normally.
        Assert.Single(t.Host.Errors);
    }

    [Fact]
    public void Frame_callbacks_run_every_frame_until_disposed()
    {
        using var t = new TestHost();
        var frames = 0;
        var sub = t.Host.Scheduler.OnFrame(() => frames++);
        t.Host.Advance(1);
        // One second of Advance is made up of 60 frames, so the callback runs 60 times.
        Assert.Equal(60, frames);
        sub.Dispose();
        t.Host.RunFrames(5);
        // Five more frames leave the count unchanged once the subscription is disposed.
        Assert.Equal(60, frames);
    }
}
