using Ascent.Engine.Hosting;

namespace Ascent.Engine.Scenes;

/// <summary>
/// One instance of <typeparamref name="T"/> per host for the whole run, kept across scene changes.
/// A second component of the same class is not registered and left alone.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    /// <summary>The instance of the current host (see <see cref="AppHost.Current"/>).</summary>
    public static T? Instance => AppHost.Current?.Singletons.Get<T>();

    public static T? InstanceIn(AppHost host) => host.Singletons.Get<T>();

    internal override void EngineAwake()
    {
        if (Host.Singletons.TryRegister((T)this))
            DontDestroyOnLoad();
    }

    internal override void EngineDestroy() => Host.Singletons.Unregister((T)this);
}
