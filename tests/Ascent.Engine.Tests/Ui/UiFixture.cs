using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Ui;

/// <summary>A host with one loaded, empty scene to put nodes into.</summary>
sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Test = new TestHost();
        Host.Scenes.Register("S", _ => { });
        Host.Scenes.Load("S");
        Host.RunFrame();
    }

    public TestHost Test { get; }
    public Ascent.Engine.Hosting.AppHost Host => Test.Host;
    public Node Root => Host.Scenes.Active!.Root;

    public T Add<T>(T node) where T : Node => Root.AddChild(node);

    public void Dispose() => Test.Dispose();
}
