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

    protected CasualConnectPanel(GamePlayType mode) : base(GameCategory.Casual, mode) { }

    /// <summary>Shows the toast; set by the scene (the canvas when none is given).</summary>
    public Action<string>? Toast { get; set; }

    protected override void Awake()
    {
        base.Awake();
        if (btn_pvp is not null)
            btn_pvp.Clicked += OnPvpButtonPressed;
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
        if (btn_pvp is null)
            return;
        btn_pvp.SetActive(IsMaster);
        btn_pvp.Interactable = m_buttonsEnabled;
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
