using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>
/// Runs of the start screen on one data folder, each a host with the app's screen machinery as the intro
/// leaves it (no sign-in): a second run sees what the first one stored.
/// </summary>
public sealed class StartScreenRuns(string prefix) : IAsyncDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory(prefix).FullName;
    readonly List<(AppHost Host, AppSession Session)> m_runs = new();

    /// <summary>The session of the latest run.</summary>
    public AppSession LastSession => m_runs[^1].Session;

    public AppHost Run()
    {
        var host = new AppHost(new AppHostOptions { Name = "start", DataRoot = m_dir });
        SoundBank.Register(host.Resources);
        IconPictures.Register(host.Resources);
        var session = new AppSession(host, new Uri("http://127.0.0.1:9"), NullLoggerFactory.Instance);
        m_runs.Add((host, session));
        host.Pump(() =>
        {
            IntroSceneUiController.PlacePersistentObjects(host.Scenes.Persistent);
            host.Scenes.Load(AppSession.StartSceneName);
        });
        host.RunFrames(2);
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var (host, session) in m_runs)
        {
            await session.DisposeAsync();
            host.Dispose();
        }
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }
}
