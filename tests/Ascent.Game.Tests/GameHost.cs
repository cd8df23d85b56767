using Ascent.Engine.Hosting;
using Ascent.Engine.Scenes;

namespace Ascent.Game.Tests;

/// <summary>A headless app host on a virtual clock with a temporary data folder and a first scene built by the test.</summary>
sealed class GameHost : IDisposable
{
    public GameHost(Action<Scene>? firstScene = null, string? dataRoot = null)
    {
        DataRoot = dataRoot ?? Path.Combine(Path.GetTempPath(), "ascent-game-tests", Guid.NewGuid().ToString("N"));
        Host = new AppHost(new AppHostOptions { DataRoot = DataRoot, RandomSeed = 1 });
        Host.Scenes.Register("IntroScene", firstScene ?? (_ => { }));
        Host.Scenes.Load("IntroScene");
        Host.RunFrame();
        Scope = Host.Enter();
    }

    public AppHost Host { get; }
    public string DataRoot { get; }
    IDisposable Scope { get; }

    public void Dispose()
    {
        Scope.Dispose();
        Host.Dispose();
    }
}
