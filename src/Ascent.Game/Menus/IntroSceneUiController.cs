using Ascent.Engine.Hosting;
using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Game.Online;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// The intro screen: starts the registry, which runs the start-up tasks, and shows their progress with
/// a spinner, a bar, a percentage and, while a task waits, why. When start-up is complete and nobody is
/// signed in it opens the login screen; a signed-in player goes on to the main menu through the registry.
/// While start-up waits on a server that does not answer, it can offer a practice table that needs no
/// network (P). Built again after that table, it shows the registry's start-up where it has got to.
/// </summary>
public sealed class IntroSceneUiController : SceneSingleton<IntroSceneUiController>
{
    Image? m_progressFill;
    Tween<float>? m_fillTween;
    Label? m_progressText;
    Label? m_statusText;
    Node? m_loginPanel;
    Button? m_offlineButton;
    OfflinePracticeChoice? m_offline;
    GameFactory? m_factory;
    float m_shown = -1;

    public float Progress => m_factory?.Progress ?? 0;
    public bool IsComplete { get; private set; }

    /// <summary>What the screen says about a waiting task; empty while none waits.</summary>
    public string StatusText => m_statusText?.Text ?? "";

    public const string OfflineButtonName = "OfflinePractice";
    public const Key OfflineKey = Key.P;

    /// <summary>The offline practice button is up (start-up waits and the choice was given).</summary>
    public bool IsOfflineChoiceShown => m_offlineButton is { ActiveSelf: true };

    /// <summary>
    /// Builds the intro scene's objects and its controller; the registry is placed with the persistent
    /// objects, once: a later intro finds them in place.
    /// </summary>
    /// <param name="offline">Offered while start-up waits; null offers nothing (the embedded server always answers).</param>
    public static void Build(Scene scene, GameFactorySetup setup, OfflinePracticeChoice? offline = null)
    {
        var root = scene.Add(new Image("Background") { Color = new Color(14, 70, 45), RaycastTarget = false }).Stretch();
        root.AddChild(new Label("Title", "Ascent") { FontSize = 96, Color = new Color(250, 235, 190), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false })
            .SetRect(0, 170, 0, 120).AnchorMax = new(1, 0);
        root.AddChild(new Label("Subtitle", "Loja me letra për dy deri në katër lojtarë") { FontSize = 30, Color = new Color(220, 230, 220), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false })
            .SetRect(0, 300, 0, 40).AnchorMax = new(1, 0);
        var bar = root.AddChild(new Image("ProgressBar") { Color = new Color(0, 0, 0, 120) });
        bar.AnchorMin = bar.AnchorMax = new(0.5f, 0);
        bar.SizeDelta = new(600, 24);
        bar.AnchoredPosition = new(0, 480);
        var fill = bar.AddChild(new Image("Fill") { Color = new Color(240, 190, 60), FillMethod = FillMethod.Horizontal, FillAmount = 0 }).Stretch(3, 3, 3, 3);
        var text = root.AddChild(new Label("ProgressText", "0%") { FontSize = 26, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false });
        text.AnchorMin = text.AnchorMax = new(0.5f, 0);
        text.SizeDelta = new(600, 36);
        text.AnchoredPosition = new(0, 530);
        var status = root.AddChild(new Label("StatusText", "") { FontSize = 22, Color = new Color(255, 215, 150), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = true });
        status.AnchorMin = status.AnchorMax = new(0.5f, 0);
        status.SizeDelta = new(1000, 70);
        status.AnchoredPosition = new(0, 590);
        var login = root.AddChild(new Node("LoginPanel"));
        Button? offlineButton = null;
        if (offline is not null)
        {
            offlineButton = root.AddChild(new Button(OfflineButtonName) { Color = new Color(240, 190, 60) });
            offlineButton.AnchorMin = offlineButton.AnchorMax = new(0.5f, 0);
            offlineButton.SizeDelta = new(420, 46);
            offlineButton.AnchoredPosition = new(0, 665);
            offlineButton.AddChild(new Label("Text", "Practice offline  [P]")
            {
                FontSize = 22, Color = new Color(30, 30, 30), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false,
            }).Stretch();
            offlineButton.Clicked += offline.Start;
            offlineButton.SetActive(false);
        }
        root.AddComponent(new IntroSceneUiController
        {
            m_progressFill = fill, m_progressText = text, m_statusText = status, m_loginPanel = login, m_offlineButton = offlineButton, m_offline = offline,
        });
        if (GameFactory.InstanceIn(scene.Host) is null)
            PlacePersistentObjects(scene, setup);
    }

    /// <summary>The persistent singletons of the run live in the first scene and stay for the run.</summary>
    public static void PlacePersistentObjects(Scene scene, GameFactorySetup? setup = null)
    {
        GlobalCanvas.Create(scene);
        TableUi.TutorialHandler.Create(scene);
        var services = scene.Add(new Node("Services"));
        services.AddComponent(new SystemEventCannon());
        services.AddComponent(new PopupQueue());
        services.AddComponent(new SoundManager());
        services.AddComponent(new ViewManager());
        services.AddComponent(new SceneSwitchManager());
        services.AddComponent(new TaskQueue());
        services.AddComponent(new DynamicResourceProvider());
        if (setup is not null)
            services.AddComponent(new GameFactory(setup));
    }

    protected override void Awake() => m_loginPanel?.SetActive(false);

    protected override void Start()
    {
        var canvas = GlobalCanvas.InstanceIn(Host);
        canvas?.Initialise();
        PopupQueue.InstanceIn(Host)?.Initialize();
        canvas?.ShowSmallScreenSpinner(true);
        m_factory = GameFactory.InstanceIn(Host);
        if (m_factory is { LoadingChain: null })
        {
            var host = Host;
            m_factory.Initialize((Action<bool>)(_ => OnFactoryInitialized(host)));
        }
        else if (m_factory is { IsLoaded: true })
            ShowComplete();
        Update();
    }

    // Start-up may end while the player is away from this screen (at an offline practice table): the
    // screen then shown, if it is this one, shows it; the switch to the login screen waits for the table.
    static void OnFactoryInitialized(AppHost host)
    {
        host.Scenes.Active?.Singletons.Get<IntroSceneUiController>()?.ShowComplete();
        if (GameFactory.InstanceIn(host)?.FirebaseHandler?.IsUserSignedIn() != true)
            SceneSwitchManager.InstanceIn(host)?.SwitchToLoginScene();
    }

    void ShowComplete()
    {
        IsComplete = true;
        // The switch to the next screen comes at the next frame: the bar is full at once, not on its way.
        m_fillTween?.Kill();
        if (m_progressFill is not null) m_progressFill.FillAmount = 1;
        if (m_progressText is not null) m_progressText.Text = "Gati — 100%";
        if (m_statusText is not null) m_statusText.Text = "";
        m_offlineButton?.SetActive(false);
        GlobalCanvas.InstanceIn(Host)?.ShowSmallScreenSpinner(false);
    }

    // Only while the screen is up: its key must never reach the next scene.
    protected override void OnEnable() => Host.Input.KeyPressed += OnKey;

    protected override void OnDisable() => Host.Input.KeyPressed -= OnKey;

    void OnKey(Key key)
    {
        var canvas = GlobalCanvas.InstanceIn(Host);
        if (key != OfflineKey || canvas is { HasOpenPopup: true } || Host.Input.Focused is not null)
            return;
        if (m_offlineButton is { IsDestroyed: false, ActiveInHierarchy: true, Interactable: true } button)
            button.Click();
    }

    protected override void Update()
    {
        if (IsComplete || m_factory is null)
            return;
        var progress = m_factory.Progress;
        if (progress != m_shown)
        {
            m_shown = progress;
            m_fillTween?.Kill();
            m_fillTween = m_progressFill?.FillTo(progress / 100f, 0.25f);
            if (m_progressText is not null) m_progressText.Text = $"{progress:0}%";
        }
        var waiting = m_factory.StartupStatus;
        var offlineProblem = m_offline?.Problem();
        if (m_statusText is not null)
            m_statusText.Text = offlineProblem is not null && waiting is not null ? waiting + "\n" + offlineProblem : waiting ?? "";
        if (m_offlineButton is not null && m_offline is not null)
        {
            m_offlineButton.SetActive(waiting is not null);
            m_offlineButton.Interactable = m_offline.CanStart();
        }
    }
}
