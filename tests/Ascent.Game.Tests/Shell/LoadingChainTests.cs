/*
 * Runs loading chains on a host's virtual clock and checks task order, progress values and the
 * single completion report. Execute starts the chain at once, and polls driven by the clock then
 * account for a finished task and start the next. Tasks write their names to a shared log when
 * they start, while a recorder receives the chain's progress and completion.
 */
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Shell;

public class LoadingChainTests
{
    /// <summary>
    /// Counts completions instead of setting a flag, so a second report would show. CompletedAt
    /// stays null unless a Clock is given.
    /// </summary>
    sealed class Recorder : ILoadProgressDelegate
    {
        public List<float> Progress { get; } = new();
        public int Completions { get; private set; }
        public TimeSpan? CompletedAt { get; private set; }
        public Func<TimeSpan>? Clock { get; init; }
        public void UpdateProgress(float percentage) => Progress.Add(percentage);
        public void AllTaskComplete() { Completions++; CompletedAt = Clock?.Invoke(); }
    }

    /// <summary>
    /// Leaves m_isCompleted alone, and the chain then takes the task as done.
    /// </summary>
    sealed class Instant(List<string> log, string name) : ILoadingTask
    {
        public override void Process() => log.Add(name);
    }

    /// <summary>
    /// Clears m_isCompleted when started, so the chain stays on this task until Finish is called.
    /// </summary>
    sealed class Waiting(List<string> log, string name) : ILoadingTask
    {
        public override void Process() { m_isCompleted = false; log.Add(name); }
        public void Finish() => m_isCompleted = true;
    }

    [Fact]
    public void An_empty_chain_reports_completion_on_execute()
    {
        using var g = new GameHost();
        var r = new Recorder();
        var chain = new LoadingChain(g.Host);
        chain.SetupLoadingChain(r);
        chain.Execute();
        Assert.Equal(1, r.Completions);
        Assert.Empty(r.Progress);
    }

    [Fact]
    public void Thirteen_instant_tasks_run_one_per_poll_with_truncated_progress()
    {
        using var g = new GameHost();
        var log = new List<string>();
        var r = new Recorder { Clock = () => g.Host.Clock.GameTime };
        var chain = new LoadingChain(g.Host);
        chain.SetupLoadingChain(r);
        for (var i = 1; i <= 13; i++) chain.AddTask(new Instant(log, $"t{i}"));
        Assert.Equal(13, chain.GetTotalChainWeight());
        var start = g.Host.Clock.GameTime;

        chain.Execute();
        Assert.Equal(["t1", "t2"], log); // the first is accounted and the second started at once
        Assert.Equal([7f], r.Progress);
        g.Host.Advance(3.5);
        Assert.Equal(0, r.Completions);
        g.Host.Advance(0.2);
        Assert.Equal(1, r.Completions);
        // Execute accounts for t1, and the other 12 tasks take one poll each: 12 polls in 3.6 s,
        // so 0.3 s apart.
        Assert.Equal(3.6, (r.CompletedAt!.Value - start).TotalSeconds, 2);
        // Each value is 100 * n / 13 cut to a whole number: 1/13 gives 7.69, reported as 7, and
        // 4/13 gives 30.77, reported as 30. Rounding would give 8 and 31.
        Assert.Equal([7f, 15, 23, 30, 38, 46, 53, 61, 69, 76, 84, 92, 100], r.Progress);
        g.Host.Advance(2);
        Assert.Equal(1, r.Completions); // polling stopped by itself
        Assert.False(chain.IsStarted);
    }

    [Fact]
    public void A_task_that_never_completes_holds_every_later_task_and_abort_reports_nothing()
    {
        using var g = new GameHost();
        var log = new List<string>();
        var r = new Recorder();
        var chain = new LoadingChain(g.Host);
        chain.SetupLoadingChain(r);
        var stuck = new Waiting(log, "reachability");
        chain.AddTask(new Instant(log, "first"));
        chain.AddTask(stuck);
        chain.AddTask(new Instant(log, "later"));
        chain.Execute();
        g.Host.Advance(30);
        Assert.Equal(["first", "reachability"], log);
        stuck.Finish();
        // One poll accounts for the released task and starts "later"; the next accounts for that
        // one and completes the chain.
        g.Host.Advance(0.3);
        Assert.Equal(["first", "reachability", "later"], log);
        g.Host.Advance(0.3);
        Assert.Equal(1, r.Completions);

        var again = new LoadingChain(g.Host);
        again.SetupLoadingChain(r);
        again.AddTask(new Waiting(log, "never"));
        again.Execute();
        again.Abort();
        g.Host.Advance(5);
        // The recorder is shared with the first chain, so the count of 1 is that chain's and the
        // aborted one added nothing.
        Assert.Equal(1, r.Completions);
    }
}
