using Ascent.Engine.Hosting;

namespace Ascent.Desktop.Tests;

/// <summary>Runs an app host's frames on the virtual clock, pausing in real time so that in-process services and servers answer.</summary>
static class HostFrames
{
    /// <summary>Frames until <paramref name="done"/> holds; false after the real-time limit.</summary>
    public static bool RunUntil(AppHost host, Func<bool> done, double realSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }
}
