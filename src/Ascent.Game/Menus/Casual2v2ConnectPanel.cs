using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>2 v 2 among friends: six name places (two teams of three slots) and a button to move to each team.</summary>
public sealed class Casual2v2ConnectPanel() : CasualConnectPanel(GamePlayType.TwoVTwo)
{
    public Button m_btnSwitchTeam1 { get; init; } = null!;
    public Button m_btnSwitchTeam2 { get; init; } = null!;

    protected override void Awake()
    {
        base.Awake();
        m_btnSwitchTeam1.Clicked += () => Commencing?.SendSwitchTeamRequest(TeamType.A);
        m_btnSwitchTeam2.Clicked += () => Commencing?.SendSwitchTeamRequest(TeamType.B);
    }

    public override void UpdateButtonsInteractibility()
    {
        base.UpdateButtonsInteractibility();
        var index = Factory?.IndexHandler;
        var me = Factory?.UserDataManager?.PlayerFirebaseId ?? "";
        var team = index?.ImPartOfTeam(me) ?? TeamType.none;
        var commencing = IsCommencing;
        var inRoom = InRoom;
        m_btnSwitchTeam1.Interactable = team == TeamType.B;
        m_btnSwitchTeam1.SetActive(inRoom && index is not null && !index.CheckTeamIsFull(TeamType.A) && !commencing);
        m_btnSwitchTeam2.Interactable = team != TeamType.A;
        m_btnSwitchTeam2.SetActive(inRoom && index is not null && !index.CheckTeamIsFull(TeamType.B) && !commencing);
        // Slots 4 and 5 give way to a team button that is shown but cannot be pressed.
        if (playerTxt.Count > 5)
        {
            playerTxt[4].SetActive(!(m_btnSwitchTeam1.ActiveSelf && !m_btnSwitchTeam1.Interactable));
            playerTxt[5].SetActive(!(m_btnSwitchTeam2.ActiveSelf && !m_btnSwitchTeam2.Interactable));
        }
    }
}
