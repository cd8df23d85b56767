using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// A casual gathering: the panel opens a private room for the player's party, the master client picks
/// the mode and presses Play, and the gathering changes mode by itself when its players no longer fit it.
/// </summary>
public abstract class CasualConnectPanel : BasicConnectPanel
{
    public const string PvpTutorialKey = "CONNECT_PANEL_PVP_BUTTON_TUTORIAL";
    public const string PvpTutorialText = "Here you can change the game mode to PVP";

    public Button? btn_pvp { get; init; }

    /// <summary>Whether the server referees the room (each hand reaches only its owner); the host's choice, remembered.</summary>
    public Button? btn_referee { get; init; }

    public const Key RefereeKey = Key.R;

    protected CasualConnectPanel(GamePlayType mode) : base(GameCategory.Casual, mode) { }

    /// <summary>Shows the toast; set by the scene (the canvas when none is given).</summary>
    public Action<string>? Toast { get; set; }

    protected override void Awake()
    {
        base.Awake();
        if (btn_pvp is not null)
            btn_pvp.Clicked += OnPvpButtonPressed;
        if (btn_referee is not null)
            btn_referee.Clicked += OnRefereeButtonPressed;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Host.Input.KeyPressed += OnKey;
    }

    protected override void OnDisable()
    {
        Host.Input.KeyPressed -= OnKey;
        base.OnDisable();
    }

    void OnKey(Key key)
    {
        if (key == RefereeKey && Host.Input.Focused is null && ReferenceEquals(ViewManager.InstanceIn(Host)?.TopViewNode, Node)
            && GlobalCanvas.InstanceIn(Host) is not { HasOpenPopup: true })
            OnRefereeButtonPressed();
    }

    /// <summary>The room in hand is refereed; without a room yet, the remembered choice for the next.</summary>
    public bool IsRefereed => Network?.GetCurrentRoom() is { } room ? room.ServerMaster : Factory?.GameManager?.RefereedPrivateTables ?? false;

    /// <summary>
    /// The host alone in its room changes the remembered choice and the room is made again with it (a room's
    /// referee is fixed for its life); without a room, the choice is for the next one.
    /// </summary>
    public void OnRefereeButtonPressed()
    {
        if (Factory?.GameManager is not { } settings || !m_buttonsEnabled || IsCommencing || (InRoom && !(IsMaster && PlayerCount == 1)))
            return;
        settings.RefereedPrivateTables = !IsRefereed;
        if (InRoom && Commencing is { } commencing)
        {
            EnableBackButton(false);
            UpdateButtonsInteractibility(false);
            if (!commencing.RemakePrivateRoom(_ => { EnableBackButton(true); UpdateButtonsInteractibility(true); RefreshNames(); }))
            {
                EnableBackButton(true);
                UpdateButtonsInteractibility(true);
            }
        }
        else
            UpdateButtonsInteractibility();
    }

    // The room's host: its master client, or the owner the server names in a refereed room.
    protected bool IsMaster => Network?.IsRoomHost() ?? false;
    protected bool InRoom => Network?.IsInRoom() ?? false;
    protected int ActivePlayers => Network?.GetActivePlayer() ?? 0;
    protected int PlayerCount => Network?.GetCurrentRoom()?.PlayerCount ?? 0;
    protected int MaxPlayers => Network?.GetCurrentRoom()?.MaxPlayers ?? 4;

    public override void OnViewDisplayed()
    {
        base.OnViewDisplayed();
        if (Commencing is { RoomHandler: not null } && InRoom)
        {
            EnableBackButton(true);
            UpdateButtonsInteractibility(true);
            RefreshNames();
        }
        else
            CreateRoom();
        if (btn_pvp is not null)
            QueueHint(PvpTutorialKey, btn_pvp, PvpTutorialText, PvpTutorialText, PvpTutorialText);
    }

    /// <summary>A private room for the party; the back button and buttons wait for its answer, whatever it is.</summary>
    public virtual void CreateRoom()
    {
        if (Commencing is not { } commencing)
            return;
        EnableBackButton(false);
        UpdateButtonsInteractibility(false);
        commencing.CreateOrJoinRoom(GameCategory.Casual, m_panelGamePlayType, GameRoomType.Private, _ =>
        {
            EnableBackButton(true);
            UpdateButtonsInteractibility(true);
            RefreshNames();
        }, null);
    }

    public bool CanSwitchToGamePlayType(GamePlayType mode) => CasualModeRules.CanSwitchTo(mode, InRoom, ActivePlayers, MaxPlayers);

    public bool IsCurrentGamePlayTypeValid() => CanSwitchToGamePlayType(m_panelGamePlayType);

    public override bool EnablePlayButton() => IsMaster;

    public override bool ShowPlayButton() => IsMaster && !IsCommencing;

    public override bool EnableSwitchButton() => IsMaster && !IsCommencing;

    public override void UpdateButtonsInteractibility()
    {
        base.UpdateButtonsInteractibility();
        ShowReferee();
        if (btn_pvp is null)
            return;
        btn_pvp.SetActive(IsMaster);
        btn_pvp.Interactable = m_buttonsEnabled;
    }

    void ShowReferee()
    {
        if (btn_referee is null)
            return;
        // Everyone sees whether the room is refereed; only its host alone in it changes that room.
        btn_referee.Interactable = m_buttonsEnabled && !IsCommencing && (!InRoom || (IsMaster && PlayerCount == 1));
        if (btn_referee.FindDescendant("Text") is Label text)
            text.Text = (IsRefereed ? "Referee: On" : "Referee: Off") + "  [R]";
    }

    public override void OnPlayersUpdated()
    {
        base.OnPlayersUpdated();
        if (!IsCurrentGamePlayTypeValid() && !IsCommencing)
        {
            UpdateButtonsInteractibility(false);
            if (IsMaster)
                Commencing?.SendSwitchGamePlayTypeRequest(CasualModeRules.AutoSwitchTarget(m_panelGamePlayType));
        }
        else
            UpdateButtonsInteractibility();
    }

    public void OnPvpButtonPressed()
    {
        if (!IsMaster || !InRoom)
            return;
        if (CasualModeRules.PvpRefusal(ActivePlayers, MaxPlayers) is { } refusal)
        {
            (Toast ?? (t => GlobalCanvas.InstanceIn(Host)?.ShowToastMessege(t)))(refusal);
            return;
        }
        SwitchMode(GamePlayType.PVP);
    }

    public override void OnSwitchButtonPressed() =>
        SwitchMode(CasualModeRules.SwitchTarget(m_panelGamePlayType, CanSwitchToGamePlayType(GamePlayType.PVP)));

    public override void OnPlayButtonPressed()
    {
        if (!IsMaster || Commencing is not { } commencing)
            return;
        switch (CasualModeRules.PlayAction(m_panelGamePlayType, PlayerCount, ActivePlayers, MaxPlayers, Factory?.GameManager?.CurrentGameRoomType ?? GameRoomType.None))
        {
            case CasualPlayAction.StartGame:
                EnableBackButton(false);
                UpdateButtonsInteractibility(false);
                commencing.SendStartGameRequest();
                break;
            case CasualPlayAction.GoPublic:
                EnableBackButton(false);
                UpdateButtonsInteractibility(false);
                commencing.SendSwitchGameRoomTypeRequest(GameRoomType.Public);
                break;
        }
    }
}
