using System.Diagnostics;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Screens;

/// <summary>
/// The small start screen after the intro: Practice in a chosen mode, or Play online in a chosen
/// category and mode, the connection's state with a way to retry when the server cannot be reached, and
/// the sound switch (the same stored setting as the table's).
/// </summary>
public sealed class StartScreen : Behaviour
{
    public static readonly Color Background = new(14, 70, 45);
    static readonly Color ButtonColour = new(240, 190, 60);
    static readonly Color SelectedColour = new(250, 235, 190);
    static readonly (string Label, GamePlayType Mode, int Seats)[] PracticeChoices =
        [("Solo · 4", GamePlayType.Solo, 4), ("2 v 2", GamePlayType.TwoVTwo, 4), ("PVP · 3", GamePlayType.PVP, 3), ("PVP · 2", GamePlayType.PVP, 2)];
    static readonly GamePlayType[] OnlineModes = [GamePlayType.Solo, GamePlayType.TwoVTwo];

    AppSession m_session = null!;
    Label m_status = null!;
    Button m_retry = null!;
    Button m_cancel = null!;
    Button m_soundBtn = null!;
    readonly Dictionary<GameCategory, Button> m_categories = new();
    readonly List<Button> m_actions = new();
    GameCategory m_category = GameCategory.Casual;
    static bool s_timeLogged;

    public static void Build(Scene scene, AppSession session)
    {
        var root = scene.Add(new Image("StartBackground") { Color = Background, RaycastTarget = false }).Stretch();
        root.AddChild(new Label("Title", "Ascent") { FontSize = 96, Color = SelectedColour, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false })
            .SetRect(0, 170, 0, 120).AnchorMax = new(1, 0);
        var screen = root.AddComponent(new StartScreen { m_session = session });

        Row(root, "PracticeLabel", "Practice against the computer", 330);
        for (var i = 0; i < PracticeChoices.Length; i++)
        {
            var (label, mode, seats) = PracticeChoices[i];
            screen.m_actions.Add(AddButton(root, "Practice" + mode + seats, label, 250 + i * 200, 370, () => session.StartPractice(mode, seats)));
        }
        Row(root, "OnlineLabel", "Play online (public tables)", 460);
        screen.m_categories[GameCategory.Casual] = AddButton(root, "CategoryCasual", "Casual", 250, 500, () => screen.m_category = GameCategory.Casual);
        screen.m_categories[GameCategory.Tournament] = AddButton(root, "CategoryTournament", "Tournament", 450, 500, () => screen.m_category = GameCategory.Tournament);
        for (var i = 0; i < OnlineModes.Length; i++)
        {
            var mode = OnlineModes[i];
            screen.m_actions.Add(AddButton(root, "Online" + mode, "Play " + (mode == GamePlayType.Solo ? "Solo" : "2 v 2"), 650 + i * 200, 500, () => session.PlayOnline(screen.m_category, mode)));
        }
        screen.m_status = root.AddChild(new Label("Status", "") { FontSize = 22, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = true });
        screen.m_status.SetRect(140, 590, 1000, 60);
        screen.m_retry = AddButton(root, "Retry", "Retry", 540, 650, session.Connect);
        screen.m_cancel = AddButton(root, "Cancel", "Cancel", 540, 650, session.CancelSearch);
        screen.m_soundBtn = root.AddChild(new Button("soundBtn") { Color = Color.White });
        screen.m_soundBtn.AnchorMin = screen.m_soundBtn.AnchorMax = screen.m_soundBtn.Pivot = new(1, 0);
        screen.m_soundBtn.AnchoredPosition = new(-20, 20);
        screen.m_soundBtn.SizeDelta = new(56, 56);
    }

    public TrisStateButton? SoundToggle { get; private set; }

    void SetUpSound()
    {
        var sound = SoundManager.InstanceIn(Host);
        m_soundBtn.SetActive(sound is not null);
        if (sound is null)
            return;
        Sprite? Icon(string name) => Host.Resources.Exists<Sprite>("Icons/" + name) ? Host.Resources.Load<Sprite>("Icons/" + name) : null;
        SoundToggle = m_soundBtn.AddComponent(new TrisStateButton { onSprite = Icon("Sound"), offSprite = Icon("SoundOff") });
        SoundToggle.InitButton(sound.IsSoundOn, sound.SetSoundOn);
        sound.PlayBg(BgSoundType.BgMainMenu);
    }

    static void Row(Node root, string name, string text, float y) =>
        root.AddChild(new Label(name, text) { FontSize = 26, Color = SelectedColour, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false })
            .SetRect(0, y, 0, 34).AnchorMax = new(1, 0);

    static Button AddButton(Node root, string name, string text, float x, float y, Action onClick)
    {
        var button = root.AddChild(new Button(name) { Color = ButtonColour });
        button.SetRect(x, y, 180, 52);
        button.AddChild(new Label("Text", text) { FontSize = 22, Color = new Color(30, 30, 30), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        button.Clicked += onClick;
        return button;
    }

    protected override void Start()
    {
        SetUpSound();
        if (!s_timeLogged)
        {
            s_timeLogged = true;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Host.Logger.LogInformation("Start screen shown {Ms:0} ms after the process started", since.TotalMilliseconds);
        }
        Update();
    }

    protected override void Update()
    {
        var ready = m_session.IsReady;
        var searching = m_session.IsSearching;
        foreach (var b in m_actions)
            b.Interactable = ready && !searching;
        foreach (var (category, b) in m_categories)
            b.Color = category == m_category ? SelectedColour : ButtonColour;
        var problem = m_session.Problem;
        m_retry.SetActive(problem is not null && !searching);
        m_cancel.SetActive(searching);
        m_status.Text = problem
            ?? (searching ? "Looking for a public table…"
            : ready ? $"Playing as {m_session.PlayerName} on {m_session.Where}."
            : $"Connecting to {m_session.Where}…");
    }
}
