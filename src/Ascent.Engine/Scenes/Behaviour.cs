using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Scenes;

/// <summary>
/// A script attached to a node. The engine calls, in this order: <see cref="Awake"/> when the node first
/// becomes live and active, <see cref="OnEnable"/>, <see cref="Start"/> before its first frame,
/// <see cref="Update"/> every frame, <see cref="OnApplicationPause"/> on pause and resume,
/// <see cref="OnDisable"/> when deactivated and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Behaviour
{
    Node? _node;
    AppHost? _host;
    bool _enabled = true;
    bool _enableApplied;

    public Node Node => _node ?? throw new InvalidOperationException("The behaviour is not attached to a node.");

    /// <summary>The host the behaviour lives in (known from the first activation on).</summary>
    public AppHost Host => _host ?? _node?.Host ?? throw new InvalidOperationException("The behaviour is not in a loaded scene.");

    public bool IsAwake { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node is { } n && n.IsLiveAndActive)
            {
                if (value) Activate();
                else if (_enableApplied) { _enableApplied = false; Safe(OnDisable, nameof(OnDisable)); }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && _enableApplied && !IsDestroyed;

    internal void AttachTo(Node node)
    {
        if (_node is not null)
            throw new InvalidOperationException("A behaviour belongs to one node.");
        _node = node;
    }

    internal void Activate()
    {
        if (IsDestroyed || _node is null) return;
        if (!IsAwake)
        {
            _host = _node.Host;
            IsAwake = true;
            _host?.Scenes.Track(this);
            Safe(EngineAwake, nameof(Awake));
            Safe(Awake, nameof(Awake));
        }
        if (_enabled && !_enableApplied && !IsDestroyed)
        {
            _enableApplied = true;
            Safe(OnEnable, nameof(OnEnable));
        }
    }

    internal void Deactivate()
    {
        if (!_enableApplied) return;
        _enableApplied = false;
        Safe(OnDisable, nameof(OnDisable));
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        Deactivate();
        IsDestroyed = true;
        _host?.Scheduler.CancelAll(this);
        if (IsAwake)
        {
            Safe(OnDestroy, nameof(OnDestroy));
            Safe(EngineDestroy, nameof(OnDestroy));
        }
    }

    internal void RunStart()
    {
        IsStarted = true;
        Safe(Start, nameof(Start));
    }

    // Every behaviour, every frame: called directly rather than through a new delegate.
    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex) when (_host is not null)
        {
            _host.ReportError(ex, $"{GetType().Name}.{nameof(Update)}");
        }
    }

    internal void RunPause(bool paused) => Safe(() => OnApplicationPause(paused), nameof(OnApplicationPause));

    void Safe(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (_host is not null)
        {
            _host.ReportError(ex, $"{GetType().Name}.{what}");
        }
    }

    /// <summary>Engine hook before <see cref="Awake"/> (singleton registration).</summary>
    internal virtual void EngineAwake() { }

    internal virtual void EngineDestroy() { }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Destroys this behaviour's node.</summary>
    public void DestroyNode() => _node?.Destroy();

    /// <summary>Keeps this behaviour's node alive across scene loads.</summary>
    public void DontDestroyOnLoad() => Host.Scenes.MakePersistent(Node);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, under a name this behaviour can cancel.</summary>
    public ScheduledCall Invoke(string name, double seconds, Action action, TimeKind kind = TimeKind.Game) =>
        Host.Scheduler.Schedule(TimeSpan.FromSeconds(seconds), action, kind, name, this);

    public ScheduledCall InvokeRepeating(string name, double delaySeconds, double intervalSeconds, Action action, TimeKind kind = TimeKind.Game) =>
        Host.Scheduler.ScheduleRepeating(TimeSpan.FromSeconds(delaySeconds), TimeSpan.FromSeconds(intervalSeconds), action, kind, name, this);

    public void CancelInvoke(string name) => Host.Scheduler.Cancel(name, this);

    public void CancelInvoke() => Host.Scheduler.CancelAll(this);

    public bool IsInvoking(string name) => Host.Scheduler.IsScheduled(name, this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}
