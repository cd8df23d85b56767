/*
 * Builds the game menu view and keeps it in step with the session. The static Build creates the
 * nodes, attaches a StartScreen component and wires the clicks to it; Start then registers the
 * back handler and the key listener, and OnDestroy removes both. Clicks only change the chosen
 * category, timer or level, or call the session, while Update reads the session and those choices
 * again and derives the colours, enabled buttons and status text from them. Build must have filled
 * the component's fields before Start runs.
 */
using System.Diagnostics;
using Ascent.Engine.Input;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Rules.Levels;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Screens;

/// <summary>
/// The main menu's game menu view: Casual and Tournament gatherings and the leaderboards, Practice in a
/// chosen mode (with its turn timer and the computer's level), a quick public table in a chosen category
/// and mode, the connection's state with a way to retry when the server cannot be reached, the sound
/// switch (the same stored setting as the table's), and Quit (Escape asks).
/// </summary>
public sealed class StartScreen : Behaviour
{
    public static readonly Color Background = new(14, 70, 45);
    static readonly Color ButtonColour = new(240, 190, 60);
    static readonly Color SelectedColour = new(250, 235, 190);
    public static readonly Color LabelColour = SelectedColour;
    /// <summary>A chosen option: a strong colour and a tick, never pale like a button that cannot be pressed.</summary>
    public static readonly Color ChosenColour = new(60, 160, 230);
    public const string QuitQuestion = "Quit Ascent?";
    /// <summary>
    /// PVP is listed twice, so the mode alone does not identify a choice; the seat count is part of
    /// the button name too, as in PracticePVP3 and PracticePVP2.
    /// </summary>
    static readonly (string Label, GamePlayType Mode, int Seats)[] PracticeChoices =
        [("Solo · 4", GamePlayType.Solo, 4), ("2 v 2", GamePlayType.TwoVTwo, 4), ("PVP · 3", GamePlayType.PVP, 3), ("PVP · 2", GamePlayType.PVP, 2)];
    static readonly GamePlayType[] OnlineModes = [GamePlayType.Solo, GamePlayType.TwoVTwo];

    AppSession m_session = null!;
    Label m_status = null!;
    Button m_retry = null!;
    Button m_cancel = null!;
    Button m_soundBtn = null!;
    Button m_levelBtn = null!;
    readonly Dictionary<GameCategory, Button> m_categories = new();
    readonly List<Button> m_actions = new();
    readonly List<Button> m_practiceActions = new();
    Button m_quit = null!;
    PracticeTimerChoice m_timer = null!;
    /// <summary>
    /// The registration of the back handler, held so that OnDestroy can take it back; null until
    /// Start has run.
    /// </summary>
    IDisposable? m_back;
    GameCategory m_category = GameCategory.Casual;
    /// <summary>
    /// Static, so the startup time is logged once per process even when the menu view is built
    /// again.
    /// </summary>
    static bool s_timeLogged;

    /// <summary>
    /// Builds the game menu's view: its Casual, Tournament and Leaderboard buttons, and below them the
    /// practice table and the quick public table the app offered before the menu had its panels.
    /// </summary>
    public static Node Build(AppSession session)
    {
        var root = new Image("StartBackground") { Color = Background, RaycastTarget = false }.Stretch();
        root.AddChild(new Label("Title", "Ascent") { FontSize = 72, Color = SelectedColour, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false })
            .SetRect(0, 84, 0, 90).AnchorMax = new(1, 0);
        // Attached before the buttons exist because their click handlers capture this instance;
        // its remaining fields are filled in further down.
        var screen = root.AddComponent(new StartScreen { m_session = session });
        // The click actions are empty here: these three buttons are handed to GameMenu instead of
        // being wired to the session.
        root.AddComponent(new GameMenu
        {
            btn_Casual = AddButton(root, "btn_Casual", "Casual", 290, 190, () => { }, 220, 60, 26),
            btn_Tournament = AddButton(root, "btn_Tournament", "Tournament", 530, 190, () => { }, 220, 60, 26),
            btn_Leaderboard = AddButton(root, "btn_Leaderboard", "Leaderboard", 770, 190, () => { }, 220, 60, 26),
        });

        Row(root, "PracticeLabel", "Practice against the computer", 290);
        for (var i = 0; i < PracticeChoices.Length; i++)
        {
            // Copied into locals of the loop body so that each click handler keeps its own values.
            // A handler that captured i would see 4 after the loop and index past the end of the
            // array.
            var (label, mode, seats) = PracticeChoices[i];
            // m_timer is still null at this point. The handler reads it only on a click, by which
            // time it is set, and so also picks up the latest timer choice.
            screen.m_practiceActions.Add(AddButton(root, "Practice" + mode + seats, label, 250 + i * 200, 330, () => session.StartPractice(mode, seats, screen.m_timer.TurnSeconds)));
        }
        // The lambda adapts the argument order: the timer row passes width before the click
        // action, AddButton takes it after. It also fixes the height at 30 and the font size at
        // 18.
        screen.m_timer = PracticeTimerChoice.Build(root, session.Settings, 392, (r, name, text, x, y, w, click) => AddButton(r, name, text, x, y, click, w, 30, 18));
        // Created without a caption; ShowLevel fills it in when Start runs.
        screen.m_levelBtn = AddButton(root, "PracticeLevel", "", 850, 392, screen.NextLevel, 180, 30, 18);
        Row(root, "OnlineLabel", "Quick public table", 438);
        // The handlers only store the category; the next Update moves the tick and the colour.
        screen.m_categories[GameCategory.Casual] = AddButton(root, "CategoryCasual", "Casual", 250, 478, () => screen.m_category = GameCategory.Casual);
        screen.m_categories[GameCategory.Tournament] = AddButton(root, "CategoryTournament", "Tournament", 450, 478, () => screen.m_category = GameCategory.Tournament);
        for (var i = 0; i < OnlineModes.Length; i++)
        {
            var mode = OnlineModes[i];
            // The category is read at the click, so the button uses whichever one is chosen then,
            // not the one chosen while building.
            screen.m_actions.Add(AddButton(root, "Online" + mode, "Play " + (mode == GamePlayType.Solo ? "Solo" : "2 v 2"), 650 + i * 200, 478, () => session.PlayOnline(screen.m_category, mode)));
        }
        screen.m_status = root.AddChild(new Label("Status", "") { FontSize = 22, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = true });
        screen.m_status.SetRect(140, 552, 1000, 56);
        // Retry and Cancel share one place. Update shows Retry only when no search is running and
        // Cancel only during one, so they never overlap.
        screen.m_retry = AddButton(root, "Retry", "Retry", 540, 610, session.Connect);
        screen.m_cancel = AddButton(root, "Cancel", "Cancel", 540, 610, session.CancelSearch);
        var version = root.AddChild(new Label("Version", "Version " + AppVersion.BuildVersionText) { FontSize = 16, Color = SelectedColour, WordWrap = false, RaycastTarget = false });
        // Anchored to the bottom left corner, where a negative y moves up. The text covers 12 to
        // 34 units above the edge, and Quit starts at 40, just clear of it.
        version.AnchorMin = version.AnchorMax = version.Pivot = new(0, 1);
        version.AnchoredPosition = new(16, -12);
        version.SizeDelta = new(300, 22);
        screen.m_quit = AddButton(root, "Quit", "Quit  [Esc]", 20, 0, screen.AskToQuit, 150, 48);
        // Replaces the position given to AddButton; only the width and height passed there still
        // matter.
        screen.m_quit.AnchorMin = screen.m_quit.AnchorMax = screen.m_quit.Pivot = new(0, 1);
        screen.m_quit.AnchoredPosition = new(16, -40);
        screen.m_soundBtn = root.AddChild(new Button("soundBtn") { Color = Color.White });
        screen.m_soundBtn.AnchorMin = screen.m_soundBtn.AnchorMax = screen.m_soundBtn.Pivot = new(1, 1);
        screen.m_soundBtn.AnchoredPosition = new(-20, -20);
        screen.m_soundBtn.SizeDelta = new(56, 56);
        return root;
    }

    /// <summary>
    /// Null until Start has run, and still null afterwards when the host has no SoundManager.
    /// </summary>
    public TrisStateButton? SoundToggle { get; private set; }

    public const Key LevelKey = Key.L;

    /// <summary>The level of the next practice table, remembered across runs; L or the button moves it on.</summary>
    public Level PracticeLevel => PracticeLevelSetting.Load(Host.Settings);

    /// <summary>
    /// Saves first, because ShowLevel reads the level back from the settings and would otherwise
    /// show the old one.
    /// </summary>
    void NextLevel()
    {
        PracticeLevelSetting.Save(Host.Settings, PracticeLevelSetting.Next(PracticeLevel));
        ShowLevel();
    }

    /// <summary>
    /// Looks the label up by the name "Text" that AddButton gives its caption; renaming it there
    /// would silently stop this update.
    /// </summary>
    void ShowLevel()
    {
        if (m_levelBtn.FindDescendant("Text") is Label text)
            text.Text = "Level: " + PracticeLevel + "  [L]";
    }

    /// <summary>
    /// Ignores the key while a control has the focus, so typing an L does not change the level, and
    /// while another view is on top of the game menu.
    /// </summary>
    void OnKey(Key key)
    {
        if (key == LevelKey && Host.Input.Focused is null && IsTopView)
            NextLevel();
    }

    /// <summary>
    /// Shows the sound button only if the host has a SoundManager. The toggle starts from that
    /// manager's current state and reports changes back through SetSoundOn.
    /// </summary>
    void SetUpSound()
    {
        var sound = SoundManager.InstanceIn(Host);
        m_soundBtn.SetActive(sound is not null);
        if (sound is null)
            return;
        // Checks for the sprite before loading, so a missing icon gives null instead of a load
        // attempt.
        Sprite? Icon(string name) => Host.Resources.Exists<Sprite>("Icons/" + name) ? Host.Resources.Load<Sprite>("Icons/" + name) : null;
        SoundToggle = m_soundBtn.AddComponent(new TrisStateButton { onSprite = Icon("Sound"), offSprite = Icon("SoundOff") });
        SoundToggle.InitButton(sound.IsSoundOn, sound.SetSoundOn);
    }

    /// <summary>
    /// A heading across the full width: the rectangle has width 0, and AnchorMax then stretches it
    /// to the parent's right edge.
    /// </summary>
    static void Row(Node root, string name, string text, float y) =>
        root.AddChild(new Label(name, text) { FontSize = 26, Color = SelectedColour, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false })
            .SetRect(0, y, 0, 34).AnchorMax = new(1, 0);

    static Button AddButton(Node root, string name, string text, float x, float y, Action onClick, float width = 180, float height = 52, float fontSize = 22)
    {
        var button = root.AddChild(new Button(name) { Color = ButtonColour });
        button.SetRect(x, y, width, height);
        button.AddChild(new Label("Text", text) { FontSize = fontSize, Color = new Color(30, 30, 30), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        button.Clicked += onClick;
        return button;
    }

    /// <summary>The Quit button and Escape: asks first (Enter quits, Escape stays).</summary>
    public void AskToQuit()
    {
        // Without a popup queue there is nowhere to ask, so the app quits at once and the question
        // is not counted.
        if (m_session.Popups is not { } popups)
        {
            m_session.Quit?.Invoke();
            return;
        }
        QuitQuestionsAsked++;
        popups.AddTask(new ShowInfoPopupTask(new InfoPopupData("Quit", QuitQuestion, "Quit", "Cancel", buttonCallBack: pressed =>
        {
            // Only Yes quits; any other result leaves the menu as it was.
            if (pressed == PressedButtonType.Yes)
                m_session.Quit?.Invoke();
        })) { Host = Host });
    }

    // A panel or overlay on top of the game menu takes the keys.
    bool IsTopView => ViewManager.InstanceIn(Host)?.TopView is null or MainMenuView.GameMenu;

    /// <summary>Times the quit question was asked.</summary>
    public int QuitQuestionsAsked { get; private set; }

    /// <summary>
    /// Both registrations live on the host, which can outlast this view; left in place they would
    /// call into a destroyed screen.
    /// </summary>
    protected override void OnDestroy()
    {
        m_back?.Dispose();
        Host.Input.KeyPressed -= OnKey;
    }

    protected override void Start()
    {
        // Returning false leaves the key to others, returning true consumes it. A missing
        // ViewManager or an empty view stack counts as the game menu being on top.
        m_back = Host.Input.AddBackHandler(() =>
        {
            // An open popup takes the key first (it closes the question).
            if (GlobalCanvas.InstanceIn(Host) is { HasOpenPopup: true } || !IsTopView)
                return false;
            AskToQuit();
            return true;
        });
        SetUpSound();
        ShowLevel();
        Host.Input.KeyPressed += OnKey;
        if (!s_timeLogged)
        {
            s_timeLogged = true;
            // Process.StartTime is local time, so it is compared with DateTime.Now, not UtcNow.
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Host.Logger.LogInformation("Main menu shown {Ms:0} ms after the process started", since.TotalMilliseconds);
        }
        // Applies the session's state right away, so the menu does not first appear with both
        // Retry and Cancel or an empty status.
        Update();
    }

    /// <summary>The chosen one of a set of options: a strong colour, white text and a tick.</summary>
    static void MarkChosen(Button button, bool chosen)
    {
        button.Color = chosen ? ChosenColour : ButtonColour;
        if (button.FindDescendant("Text") is Label text)
        {
            // Strips an earlier tick first, so repeated calls do not pile them up: "✓ Casual"
            // becomes "Casual" and then "✓ Casual" again. Captions must therefore not begin with a
            // tick or a space of their own.
            var caption = text.Text.TrimStart('✓', ' ');
            text.Text = chosen ? "✓ " + caption : caption;
            text.Color = chosen ? Color.White : new Color(30, 30, 30);
        }
    }

    /// <summary>The category Play online uses.</summary>
    public GameCategory ChosenCategory => m_category;

    protected override void Update()
    {
        var ready = m_session.IsReady;
        var searching = m_session.IsSearching;
        foreach (var b in m_actions)
            b.Interactable = ready && !searching;
        // Practice depends on CanPractice alone, so a search or a lost connection does not by
        // itself disable it.
        foreach (var b in m_practiceActions)
            b.Interactable = m_session.CanPractice;
        foreach (var (category, b) in m_categories)
            MarkChosen(b, category == m_category);
        foreach (var (value, b) in m_timer.Buttons)
            MarkChosen(b, value == m_timer.Value);
        var problem = m_session.Problem;
        m_retry.SetActive(problem is not null && !searching);
        m_cancel.SetActive(searching);
        // The first match wins: a problem, then a running search, then ready, then connecting.
        // With a problem during a search the text names the problem, while the button below is
        // Cancel.
        m_status.Text = problem is not null && m_session.CanPractice ? problem + " Practice still works on this computer."
            : problem
            ?? (searching ? "Looking for a public table…"
            : ready ? $"Playing as {m_session.PlayerName} on {m_session.Where}."
            : $"Connecting to {m_session.Where}…");
    }
}
