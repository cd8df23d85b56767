using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Scenes;

/// <summary>A loaded scene: a name, a root node that fills the screen, and its scene singletons.</summary>
public sealed class Scene
{
    internal Scene(AppHost host, string name)
    {
        Host = host;
        Name = name;
        Root = new Node(name) { OwnerScene = this };
    }

    public AppHost Host { get; }
    public string Name { get; }
    public Node Root { get; }
    public SingletonRegistry Singletons { get; } = new();
    public bool IsLoaded { get; internal set; }

    /// <summary>Adds a top-level node to the scene.</summary>
    public T Add<T>(T node) where T : Node => Root.AddChild(node);
}
