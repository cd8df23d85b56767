using System.Collections.Concurrent;

namespace Ascent.Game.Window.Tests;

/// <summary>
/// MonoGame binds itself to the first thread that touches it, so every window of the test process is
/// created, stepped and disposed on this one long-lived thread.
/// </summary>
static class GraphicsThread
{
    static readonly BlockingCollection<Action> s_work = new();

    static GraphicsThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var work in s_work.GetConsumingEnumerable())
                work();
        }) { IsBackground = true, Name = "graphics" };
        thread.Start();
    }

    public static Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task;
    }

    public static Task Run(Action work) => Run(() => { work(); return true; });
}
