namespace Ascent.Engine.Hosting;

/// <summary>One instance per type: per host for persistent singletons, per scene for scene singletons.</summary>
public sealed class SingletonRegistry
{
    readonly Dictionary<Type, object> _instances = new();

    public T? Get<T>() where T : class => _instances.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Registers <paramref name="instance"/> unless its type already has one; returns whether it was registered.</summary>
    public bool TryRegister<T>(T instance) where T : class => _instances.TryAdd(typeof(T), instance);

    public void Unregister<T>(T instance) where T : class
    {
        if (_instances.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, instance))
            _instances.Remove(typeof(T));
    }

    internal void Clear() => _instances.Clear();
}
