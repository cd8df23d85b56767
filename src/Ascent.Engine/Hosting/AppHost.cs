using Ascent.Engine.Audio;
using Ascent.Engine.Input;
using Ascent.Engine.Randomness;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Storage;
using Ascent.Engine.Timing;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Engine.Hosting;

/// <summary>
/// One running instance of the app: clock, main-thread queue, scheduler, scenes, singletons, settings,
/// data folder, random source, resources, UI screen, input, tweens and sound. Several hosts can live in
/// one process; each is pumped by one thread at a time (tests pump them in turn).
/// </summary>
public sealed class AppHost : IDisposable
{
    [ThreadStatic] static AppHost? t_current;

    readonly HostSynchronizationContext _context;
    readonly List<Exception> _errors = new();
    TimeSpan _lastFrameAt;
    TimeSpan _lastFrameGameAt;
    int _pumpingThread = -1;
    readonly Action<Exception, string> _reportError;
    bool _disposed;

    public AppHost(AppHostOptions? options = null)
    {
        Options = options ?? new AppHostOptions();
        Name = Options.Name;
        var loggers = Options.LoggerFactory ?? NullLoggerFactory.Instance;
        Logger = loggers.CreateLogger("Ascent." + Name);
        Clock = new HostClock(Options.ClockMode, Options.VirtualStart);
        Scheduler = new Scheduler(Clock) { ErrorSink = ReportError };
        _context = new HostSynchronizationContext(this);
        _reportError = ReportError;
        DataRoot = Path.GetFullPath(Options.DataRoot ?? AppHostOptions.DefaultDataRoot());
        Settings = new LocalSettings(Path.Combine(DataRoot, "settings.json"), Logger);
        DataFolder = new DataFolder(Path.Combine(DataRoot, "data"));
        Random = new RandomSource(Options.RandomSeed);
        Resources = new ResourceLibrary(Options.ContentRoot, Logger);
        TextMeasurer = Options.TextMeasurer ?? new ApproximateTextMeasurer();
        Screen = new UiScreen(this, Options.ReferenceWidth, Options.ReferenceHeight);
        Input = new UiInput(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioSystem(Options.AudioBackend ?? new SilentAudioBackend(), Logger);
        Scenes = new SceneManager(this);
    }

    /// <summary>The host whose code is running on this thread (set while a host is pumped or entered).</summary>
    public static AppHost? Current => t_current;

    public AppHostOptions Options { get; }
    public string Name { get; }
    public ILogger Logger { get; }
    public HostClock Clock { get; }
    public TimeProvider TimeProvider => Clock;
    public SynchronizationContext SynchronizationContext => _context;
    public Scheduler Scheduler { get; }
    public FrameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public SingletonRegistry Singletons { get; } = new();
    public string DataRoot { get; }
    public LocalSettings Settings { get; }
    public DataFolder DataFolder { get; }
    public RandomSource Random { get; }
    public ResourceLibrary Resources { get; }
    public ITextMeasurer TextMeasurer { get; set; }
    public UiScreen Screen { get; }
    public UiInput Input { get; }
    public TweenRunner Tweens { get; }
    public AudioSystem Audio { get; }

    public bool IsPaused => Clock.IsPaused;

    /// <summary>Exceptions thrown by callbacks; the host logs them and goes on, as an engine does.</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    public event Action<Exception>? ErrorRaised;

    internal bool IsPumpingOnCurrentThread => _pumpingThread == Environment.CurrentManagedThreadId;

    /// <summary>Makes this host <see cref="Current"/> on this thread until the scope is disposed.</summary>
    public IDisposable Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Scope(previous);
    }

    sealed class Scope(AppHost? previous) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            t_current = previous;
        }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _context.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Pauses the app (as when it goes to the background): game time stops and scene objects are told.</summary>
    public void Pause() => SetPaused(true);

    public void Resume() => SetPaused(false);

    void SetPaused(bool paused)
    {
        if (Clock.IsPaused == paused)
            return;
        Clock.IsPaused = paused;
        Pump(() => Scenes.NotifyPause(paused));
    }

    /// <summary>Moves a virtual clock forward, running frames and every due call in order on the way.</summary>
    public void Advance(TimeSpan duration)
    {
        if (Clock.Mode != ClockMode.Virtual)
            throw new InvalidOperationException("Only a virtual clock can be advanced.");
        if (duration < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(duration));
        var target = Clock.RealTime + duration;
        while (true)
        {
            var nextFrame = _lastFrameAt + Options.FrameInterval;
            var nextCall = Scheduler.NextDueRealTime();
            var at = target;
            if (nextFrame < at) at = nextFrame;
            if (nextCall is { } c && c < at) at = c;
            var isFrame = at == nextFrame;
            Step(at, isFrame);
            if (at >= target)
            {
                var again = Scheduler.NextDueRealTime();
                if ((again is null || again > target) && _context.PendingCount == 0)
                    break;
            }
        }
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Runs one frame: a frame interval of a virtual clock, or the real time elapsed since the last frame.</summary>
    public void RunFrame()
    {
        if (Clock.Mode == ClockMode.Virtual)
            Advance(_lastFrameAt + Options.FrameInterval - Clock.RealTime);
        else
            Step(Clock.ReadRealSource(), true);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs queued work and due calls without moving the clock or running a frame.</summary>
    public void Pump() => Step(Clock.RealTime, false);

    void Step(TimeSpan at, bool frame)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Runs many times per virtual second: entered directly, with no closure or scope object per step.
        var entered = EnterMainThread();
        try
        {
            RunStep(at, frame);
        }
        finally
        {
            LeaveMainThread(entered);
        }
    }

    void RunStep(TimeSpan at, bool frame)
    {
        Clock.MoveTo(at);
        if (frame)
        {
            Time.FrameCount++;
            Scheduler.BeginFrame(Time.FrameCount);
            Time.UnscaledDeltaTime = (float)(Clock.RealTime - _lastFrameAt).TotalSeconds;
            Time.DeltaTime = (float)(Clock.GameTime - _lastFrameGameAt).TotalSeconds;
            _lastFrameAt = Clock.RealTime;
            _lastFrameGameAt = Clock.GameTime;
            Scenes.ApplyPendingLoad();
        }
        _context.Drain(_reportError);
        Scheduler.RunDue();
        _context.Drain(_reportError);
        if (frame)
        {
            Input.BeginFrame();
            Scheduler.RunFrameCallbacks();
            Scenes.RunFrame(IsPaused);
            Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            // Node frame work (scrolling, lists) and layout come last, so a frame draws what this frame set.
            Screen.RunFrame(IsPaused ? 0 : Time.DeltaTime, Time.UnscaledDeltaTime);
            Input.EndFrame();
            _context.Drain(_reportError);
        }
    }

    readonly record struct EnteredState(AppHost? Host, SynchronizationContext? Context, int Thread);

    EnteredState EnterMainThread()
    {
        var entered = new EnteredState(t_current, SynchronizationContext.Current, _pumpingThread);
        t_current = this;
        SynchronizationContext.SetSynchronizationContext(_context);
        _pumpingThread = Environment.CurrentManagedThreadId;
        return entered;
    }

    void LeaveMainThread(EnteredState entered)
    {
        _pumpingThread = entered.Thread;
        SynchronizationContext.SetSynchronizationContext(entered.Context);
        t_current = entered.Host;
    }

    /// <summary>Runs <paramref name="work"/> as this host's main thread: current host and synchronization context set.</summary>
    public void Pump(Action work)
    {
        var entered = EnterMainThread();
        try
        {
            work();
        }
        finally
        {
            LeaveMainThread(entered);
        }
    }

    internal void ReportError(Exception ex, string where)
    {
        _errors.Add(ex);
        Logger.LogError(ex, "Unhandled exception in {Where}", where);
        ErrorRaised?.Invoke(ex);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Pump(() =>
        {
            Scenes.DestroyAll();
            Audio.StopAll();
            Settings.Flush();
        });
        _disposed = true;
    }
}
