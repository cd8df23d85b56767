using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Game.Online;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// The intro screen: runs the loading chain of start-up tasks and shows its progress with a spinner,
/// a bar and a percentage. The start-up tasks are those built so far; the rest of start-up joins here.
/// </summary>
public sealed class IntroSceneUiController : SceneSingleton<IntroSceneUiController>, ILoadProgressDelegate
{
    Image? m_progressFill;
    Label? m_progressText;
    Node? m_loginPanel;

    public LoadingChain? Chain { get; private set; }
    public GlobalGameManager? GameManager { get; private set; }
    public float Progress { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>Builds the intro scene's objects and its controller.</summary>
    public static void Build(Scene scene)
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
        var login = root.AddChild(new Node("LoginPanel"));
        root.AddComponent(new IntroSceneUiController { m_progressFill = fill, m_progressText = text, m_loginPanel = login });
        PlacePersistentObjects(scene);
    }

    /// <summary>The persistent singletons of the screen machinery live in the first scene and stay for the run.</summary>
    public static void PlacePersistentObjects(Scene scene)
    {
        GlobalCanvas.Create(scene);
        var services = scene.Add(new Node("Services"));
        services.AddComponent(new SystemEventCannon());
        services.AddComponent(new PopupQueue());
        services.AddComponent(new SoundManager());
        services.AddComponent(new ViewManager());
        services.AddComponent(new SceneSwitchManager());
        services.AddComponent(new TaskQueue());
        services.AddComponent(new DynamicResourceProvider());
    }

    protected override void Awake() => m_loginPanel?.SetActive(false);

    protected override void Start()
    {
        var canvas = GlobalCanvas.InstanceIn(Host);
        canvas?.Initialise();
        PopupQueue.InstanceIn(Host)?.Initialize();
        canvas?.ShowSmallScreenSpinner(true);
        GameManager = new GlobalGameManager(Host.Settings);
        Chain = new LoadingChain(Host);
        Chain.SetupLoadingChain(this);
        foreach (var task in StartupTasks())
            Chain.AddTask(task);
        Chain.Execute();
    }

    /// <summary>The start-up tasks that exist so far, in their order in the chain.</summary>
    IEnumerable<ILoadingTask> StartupTasks()
    {
        yield return new InitialiseGameManager(GameManager!);
    }

    public void UpdateProgress(float percentage)
    {
        Progress = percentage;
        if (m_progressFill is not null) m_progressFill.FillTo(percentage / 100f, 0.25f);
        if (m_progressText is not null) m_progressText.Text = $"{percentage:0}%";
    }

    public void AllTaskComplete()
    {
        IsComplete = true;
        if (m_progressFill is not null) m_progressFill.FillTo(1, 0.25f);
        if (m_progressText is not null) m_progressText.Text = "Gati — 100%";
        GlobalCanvas.InstanceIn(Host)?.ShowSmallScreenSpinner(false);
    }
}
