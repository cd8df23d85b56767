using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;

namespace Ascent.Game.Menus;

/// <summary>
/// A game-mode panel in which players gather before a game: the seat names, Play, Switch and Invite, and
/// the commencing handler's events that move the gathering on.
/// </summary>
public abstract class BasicConnectPanel : BasicMenu
{
    public const string SwitchTutorialKey = "CONNECT_PANEL_SWITCH_BUTTON_TUTORIAL";
    public const string SwitchTutorialText = "Here you can change the game mode";
    public const string SwitchTutorialTextAlbanian = "Këtu mund të ndryshoni llojin e lojës";
    public const string EmptyName = "---";

    public List<Label> playerTxt { get; init; } = new();
    public Button btn_Play { get; init; } = null!;
    public Button? btn_Invite { get; init; }
    public Button btn_Switch { get; init; } = null!;

    protected GameCategory m_panelGameCategory;
    protected GamePlayType m_panelGamePlayType;
    protected bool m_buttonsEnabled = true;
    protected bool m_shouldCloseTutorial;
    GameRoomCommencingHandler? m_listening;

    protected BasicConnectPanel(GameCategory category, GamePlayType mode)
    {
        m_panelGameCategory = category;
        m_panelGamePlayType = mode;
    }

    public GameCategory PanelCategory => m_panelGameCategory;
    public GamePlayType PanelMode => m_panelGamePlayType;
    public bool ButtonsEnabled => m_buttonsEnabled;

    /// <summary>Opens the friends overlay for inviting; set by the scene once the friends panel exists.</summary>
    public Action? InviteFriends { get; set; }

    /// <summary>Whether the friends list allows inviting now; none (no friends list yet) hides Invite.</summary>
    public Func<bool>? CanInvite { get; set; }

    protected GameFactory? Factory => GameFactory.InstanceIn(Host);
    protected GameRoomCommencingHandler? Commencing => Factory?.GameRoomCommencingHandler;
    protected NetworkManager? Network => Factory?.NetworkManager;
    protected bool IsCommencing => Commencing?.IsGameCommencing() ?? false;

    protected override void Awake()
    {
        btn_Play.Clicked += OnPlayButtonPressed;
        btn_Switch.Clicked += OnSwitchButtonPressed;
        if (btn_Invite is not null)
            btn_Invite.Clicked += OnInviteButtonPressed;
    }

    public override void OnViewDisplayed()
    {
        OnPlayersUpdated();
        QueueHint(SwitchTutorialKey, btn_Switch, SwitchTutorialText, SwitchTutorialText, SwitchTutorialTextAlbanian);
        Listen();
        UpdateButtonsInteractibility();
    }

    public override void OnViewHidden()
    {
        StopListening();
        if (m_shouldCloseTutorial)
        {
            m_shouldCloseTutorial = false;
            TaskQueue.InstanceIn(Host)?.Abort();
            TutorialHandler.InstanceIn(Host)?.OnTutorialEnded(true);
        }
    }

    protected override void OnDestroy() => StopListening();

    /// <summary>Queues a first-time hint pointing at <paramref name="target"/> unless it was seen.</summary>
    protected void QueueHint(string key, Node target, string message, string english, string albanian)
    {
        var tutorials = TutorialHandler.InstanceIn(Host);
        var queue = TaskQueue.InstanceIn(Host);
        if (tutorials is null || queue is null || tutorials.HasTutorialDone(key))
            return;
        m_shouldCloseTutorial = true;
        queue.AddTask(new InitializeTutorialTask(Host, new BasicTutorialtaskInfo(key, message, target,
            new(0, -4, 0), 90, new(1, 1), false, new(1, 1, 1), false, false, true, english, albanian), _ => m_shouldCloseTutorial = false));
    }

    void Listen()
    {
        if (Commencing is not { } commencing || ReferenceEquals(m_listening, commencing))
            return;
        StopListening();
        m_listening = commencing;
        commencing.AddDelegate(GameCommencingEventsDelegate);
    }

    void StopListening()
    {
        m_listening?.RemoveDelegate(GameCommencingEventsDelegate);
        m_listening = null;
    }

    /// <summary>Every name "---", then each seated player's name; an empty map shows the player's own name first.</summary>
    public void RefreshNames()
    {
        foreach (var text in playerTxt)
            text.Text = EmptyName;
        var names = Commencing?.GetPlayerNamesInRoom() ?? new Dictionary<int, string>();
        foreach (var (seat, name) in names)
            if (seat >= 0 && seat < playerTxt.Count)
                playerTxt[seat].Text = name;
        if (names.Count == 0 && playerTxt.Count > 0)
            playerTxt[0].Text = Factory?.UserDataManager?.PlayerName ?? EmptyName;
    }

    public virtual void OnSwitchButtonPressed() { }

    public virtual void OnInviteButtonPressed() => InviteFriends?.Invoke();

    public virtual void OnPlayButtonPressed() { }

    public virtual void OnPlayersUpdated() => RefreshNames();

    public virtual void OnCommencingStarted() => UpdateButtonsInteractibility();

    /// <summary>The gathering changed mode: this panel gives way to the panel of the new mode.</summary>
    public virtual void OnGamePlayTypeSwitched(GamePlayType switchedGamePlayType)
    {
        if (switchedGamePlayType != m_panelGamePlayType)
            ViewManager.InstanceIn(Host)?.ShowView(m_panelGameCategory, switchedGamePlayType, false);
    }

    public virtual void OnGameRoomTypeSwitched(GameRoomType switchedGameRoomType)
    {
        UpdateButtonsInteractibility(false);
        EnableBackButton(true);
    }

    public virtual void UpdateButtonsInteractibility(bool isEnabled)
    {
        m_buttonsEnabled = isEnabled;
        UpdateButtonsInteractibility();
    }

    public virtual void UpdateButtonsInteractibility()
    {
        btn_Play.Interactable = m_buttonsEnabled && EnablePlayButton();
        btn_Switch.Interactable = m_buttonsEnabled && EnableSwitchButton();
        btn_Play.SetActive(ShowPlayButton());
        btn_Invite?.SetActive(Node.ActiveSelf && (CanInvite?.Invoke() ?? false) && !IsCommencing);
    }

    public virtual void GameCommencingEventsDelegate(GameRoomCommencingEvents e, GameRoomCommencingEventData? data)
    {
        switch (e)
        {
            case GameRoomCommencingEvents.PlayersUpdated:
                OnPlayersUpdated();
                break;
            case GameRoomCommencingEvents.CommencingStarted:
                OnCommencingStarted();
                break;
            case GameRoomCommencingEvents.GameplayTypeSwitched:
                OnGamePlayTypeSwitched(data?.newGamePlayType ?? m_panelGamePlayType);
                break;
            case GameRoomCommencingEvents.GameRoomTypeSwitched:
                OnGameRoomTypeSwitched(data?.newGameRoomType ?? GameRoomType.None);
                break;
            case GameRoomCommencingEvents.EnterGame:
                OnViewHidden();
                break;
            case GameRoomCommencingEvents.LeaveJoiningRoom:
                ViewManager.InstanceIn(Host)?.HideView();
                break;
            case GameRoomCommencingEvents.UpdateButtonsState:
                UpdateButtonsInteractibility();
                break;
            case GameRoomCommencingEvents.GameStartCalled:
                EnableBackButton(false);
                break;
            case GameRoomCommencingEvents.RequestRefused:
                // Nothing changed: the buttons pressed for it come back.
                EnableBackButton(true);
                UpdateButtonsInteractibility(true);
                break;
        }
    }

    public abstract bool EnablePlayButton();

    public abstract bool ShowPlayButton();

    public abstract bool EnableSwitchButton();

    /// <summary>Back leaves the gathering; the handler's leave event takes the panel off the stack.</summary>
    public override void OnBackPressed()
    {
        if (Commencing is { } commencing)
        {
            commencing.LeaveRoom();
            // Without a room there may be nothing to answer: the panel goes at once.
            if (ReferenceEquals(ViewManager.InstanceIn(Host)?.TopViewNode, Node) && !(Network?.IsInRoom() ?? false))
                ViewManager.InstanceIn(Host)?.HideView();
        }
        else
            base.OnBackPressed();
    }

    /// <summary>Asks the gathering for another mode, only when it differs from the current settings' mode.</summary>
    protected void SwitchMode(GamePlayType target)
    {
        if (Network?.IsInRoom() != true)
        {
            // No room yet: nobody else to tell, the panel of the other mode takes this one's place.
            ViewManager.InstanceIn(Host)?.ShowView(m_panelGameCategory, target, false);
            return;
        }
        if (Factory?.GameManager is { } settings && settings.CurrentGamePlayType == target)
            return;
        EnableBackButton(false);
        UpdateButtonsInteractibility(false);
        Commencing?.SendSwitchGamePlayTypeRequest(target);
    }
}
