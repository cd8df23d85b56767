/*
 * Checks that timers and posted work follow the host's virtual clock and run on the thread that
 * drives the host. Nothing waits for real time: Advance moves the clock and fires what falls due,
 * while Pump runs queued work without a time step being given.
 */
namespace Ascent.Engine.Tests.Timing;

public class HostClockTests
{
    [Fact]
    public async Task TimeProvider_delays_complete_on_the_host_queue_when_the_clock_is_advanced()
    {
        using var t = new TestHost();
        var host = t.Host;
        var order = new List<string>();
        int? threadOfContinuation = null;

        async Task Waiter(string name, double seconds)
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds), host.TimeProvider);
            order.Add(name);
            threadOfContinuation = Environment.CurrentManagedThreadId;
            Assert.Same(host.SynchronizationContext, SynchronizationContext.Current);
        }

        Task a = Task.CompletedTask, b = Task.CompletedTask;
        // Starting the waiters inside Pump makes the host's synchronization context current, so
        // their awaits capture it and resume on the host queue.
        host.Pump(() =>
        {
            // The longer delay starts first, so the expected order can only come from the due
            // times.
            a = Waiter("late", 30);
            b = Waiter("early", 10);
        });
        host.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Empty(order);
        // The clock goes from 9.9 s to 39.9 s, past both due times, which also explains the 39 s
        // and 900 ms below.
        host.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(["early", "late"], order);
        Assert.Equal(Environment.CurrentManagedThreadId, threadOfContinuation);
        // Awaiting the tasks brings out an assertion that failed inside Waiter.
        await Task.WhenAll(a, b);
        Assert.Equal(new DateTimeOffset(2026, 1, 1, 12, 0, 39, 900, TimeSpan.Zero), host.TimeProvider.GetUtcNow());
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_when_the_host_is_pumped()
    {
        using var t = new TestHost();
        var ranOn = -1;
        var thread = new Thread(() => t.Host.SynchronizationContext.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        thread.Start();
        // Join guarantees the post has happened, so the -1 below shows that posting only queues
        // the work.
        thread.Join();
        Assert.Equal(-1, ranOn);
        t.Host.Pump();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Periodic_timer_fires_each_period_and_stops_when_disposed()
    {
        using var t = new TestHost();
        var ticks = 0;
        var timer = t.Host.TimeProvider.CreateTimer(_ => ticks++, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));
        t.Host.Advance(5.5);
        Assert.Equal(3, ticks); // 1, 3, 5
        // Restarts the timer from 5.5 s: it fires once at 6.5 s, and the infinite period prevents
        // another tick at 8.5 s.
        timer.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        t.Host.Advance(3);
        Assert.Equal(4, ticks);
        timer.Dispose();
        Assert.False(timer.Change(TimeSpan.Zero, TimeSpan.Zero));
    }
}
