/*
 * Checks that a TaskQueue component runs its tasks one at a time, in the order added, and that
 * Abort drops those still waiting. Hint logs its name when processed and completes only when the
 * test calls Done, so the log shows which tasks the queue has started. Host.Advance moves time on,
 * which lets the queue notice a completed task.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Shell;

public class TaskQueueTests
{
    sealed class Hint(List<string> log, string name) : IBasicTask
    {
        public override void Process() => log.Add(name);
        public void Done() => m_isCompleted = true;
    }

    static TaskQueue Place(GameHost g) => g.Host.Scenes.Active!.Add(new Node("TaskQueue")).AddComponent(new TaskQueue());

    [Fact]
    public void Adding_to_an_idle_queue_starts_at_once_and_the_next_waits_for_the_first()
    {
        using var g = new GameHost();
        var queue = Place(g);
        Assert.True(queue.IsTaskSetupDone);
        var log = new List<string>();
        var a = new Hint(log, "a");
        var b = new Hint(log, "b");
        queue.AddTask(a);
        Assert.Equal(["a"], log);
        queue.AddTask(b);
        // Task a is still unfinished, so even two seconds must not start b.
        g.Host.Advance(2);
        Assert.Equal(["a"], log);
        a.Done();
        g.Host.Advance(0.3);
        Assert.Equal(["a", "b"], log);
        b.Done();
        g.Host.Advance(0.6);
        Assert.False(queue.IsRunning);
        Assert.Same(queue, TaskQueue.Instance);
    }

    [Fact]
    public void Aborting_leaves_the_running_task_alone_and_starts_nothing_more()
    {
        using var g = new GameHost();
        var queue = Place(g);
        var log = new List<string>();
        var a = new Hint(log, "a");
        queue.AddTask(a);
        queue.AddTask(new Hint(log, "b"));
        queue.Abort();
        // Completing a after the abort is what would have started b.
        a.Done();
        g.Host.Advance(2);
        Assert.Equal(["a"], log);
        Assert.Equal(0, queue.TaskCount);
    }
}
