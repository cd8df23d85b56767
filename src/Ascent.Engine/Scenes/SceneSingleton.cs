/*
 * Registers a behaviour with its scene on awake and unregisters it on destroy, so that Instance
 * can find it through the active scene.
 */
using Ascent.Engine.Hosting;
using Microsoft.Extensions.Logging;

namespace Ascent.Engine.Scenes;

/// <summary>One instance of <typeparamref name="T"/> per loaded scene; gone when the scene is.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    /// <summary>
    /// Null without a current host or an active scene.
    /// </summary>
    public static T? Instance => AppHost.Current?.Scenes.Active?.Singletons.Get<T>();

    /// <summary>
    /// Set only when registration succeeds, so a refused duplicate unregisters nothing.
    /// </summary>
    Scene? _scene;

    internal override void EngineAwake()
    {
        var scene = Node.Scene;
        if (scene is null)
            return;
        if (scene.Singletons.TryRegister((T)this))
            _scene = scene;
        else
            Host.Logger.LogError("Instance accessed before initialization.");
    }

    internal override void EngineDestroy() => _scene?.Singletons.Unregister((T)this);
}
