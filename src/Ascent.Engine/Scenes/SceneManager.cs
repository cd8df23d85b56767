using System.Buffers;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace Ascent.Engine.Scenes;

/// <summary>
/// Scenes by name. A load takes effect at the start of the next frame: the current scene is destroyed,
/// the new one built, and objects kept with <see cref="MakePersistent"/> carry on.
/// </summary>
public sealed class SceneManager
{
    readonly AppHost _host;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly List<Behaviour> _tracked = new();
    string? _pending;

    internal SceneManager(AppHost host)
    {
        _host = host;
        Persistent = new Scene(host, "DontDestroyOnLoad") { IsLoaded = true };
    }

    public Scene? Active { get; private set; }

    /// <summary>Holds the objects that survive every scene change.</summary>
    public Scene Persistent { get; }

    public string? PendingLoad => _pending;

    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for the scene to replace the current one at the next frame. Unknown names are logged and ignored.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _host.Logger.LogError("Scene '{Scene}' is not registered", name);
            return false;
        }
        _pending = name;
        return true;
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not { } name)
            return;
        _pending = null;
        if (Active is { } old)
        {
            old.IsLoaded = false;
            old.Root.DestroySubtree();
            old.Singletons.Clear();
        }
        var scene = new Scene(_host, name);
        Active = scene;
        scene.IsLoaded = true;
        try
        {
            _builders[name](scene);
        }
        catch (Exception ex)
        {
            _host.ReportError(ex, $"building scene {name}");
        }
        scene.Root.RefreshActivation();
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Moves a node to the persistent scene, keeping its place on screen.</summary>
    public void MakePersistent(Node node)
    {
        var top = node;
        while (top.Parent is not null && top.Parent.OwnerScene is null)
            top = top.Parent;
        if (ReferenceEquals(top.Scene, Persistent) && ReferenceEquals(top.Parent, Persistent.Root))
            return;
        top.SetParent(Persistent.Root);
    }

    internal void Track(Behaviour behaviour) => _tracked.Add(behaviour);

    internal void RunFrame(bool paused)
    {
        // Start runs before the first update of each behaviour; behaviours created during Start start in this frame too.
        for (var pass = 0; pass < 8; pass++)
        {
            var any = false;
            foreach (var b in _tracked)
            {
                if (!b.IsStarted && b.IsActiveAndEnabled)
                {
                    any = true;
                    break;
                }
            }
            if (!any) break;
            ForEachTracked(static b =>
            {
                if (!b.IsStarted && b.IsActiveAndEnabled)
                    b.RunStart();
            });
        }
        if (!paused)
        {
            ForEachTracked(static b =>
            {
                if (b.IsStarted && b.IsActiveAndEnabled)
                    b.RunUpdate();
            });
        }
        _tracked.RemoveAll(s_isDestroyed);
    }

    static readonly Predicate<Behaviour> s_isDestroyed = b => b.IsDestroyed;

    // Behaviours may create or destroy others while they run: they run over a copy, taken from a pool
    // since this happens every frame.
    void ForEachTracked(Action<Behaviour> action)
    {
        var count = _tracked.Count;
        var copy = ArrayPool<Behaviour>.Shared.Rent(count);
        _tracked.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
                action(copy[i]);
        }
        finally
        {
            ArrayPool<Behaviour>.Shared.Return(copy, clearArray: true);
        }
    }

    internal void NotifyPause(bool paused)
    {
        foreach (var b in _tracked.ToArray())
            if (b.IsAwake && !b.IsDestroyed)
                b.RunPause(paused);
    }

    internal void DestroyAll()
    {
        if (Active is { } active)
        {
            active.IsLoaded = false;
            active.Root.DestroySubtree();
            active.Singletons.Clear();
            Active = null;
        }
        Persistent.Root.DestroySubtree();
        _tracked.Clear();
    }
}
