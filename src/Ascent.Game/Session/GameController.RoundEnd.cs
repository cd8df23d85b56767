using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Session;

// The round-end sequence and the rematch vote.
public sealed partial class GameController
{
    public const string IsRematchShown = "_irs_";
    public const string RematchConfirmed = "_rc_";

    bool m_isRoundEndSequenceComplete = true;
    bool m_canAbortRoundEndSequence;
    public bool IsRematchPopupRequestInQueue;
    public bool HasShownRematchUI;
    readonly Dictionary<string, bool> m_playerRematchVotes = new(StringComparer.Ordinal);

    public bool IsRoundEndSequenceComplete => m_isRoundEndSequenceComplete;
    public int RoundEndSequencesRun { get; private set; }

    /// <summary>
    /// The round end: an advertising step (none is ever ready here, so it completes at once) and then
    /// the score panel, run in that order.
    /// </summary>
    void AddRoundEndSequenceTask()
    {
        if (rematchUi is { } panel && panel.IsShowing())
            panel.DisableEnableUI();
        m_canAbortRoundEndSequence = true;
        RoundEndSequencesRun++;
        ShowAd(ok =>
        {
            if (!m_canAbortRoundEndSequence)
                return;
            ShowScoreUI();
            AllTaskComplete();
        });
    }

    void ShowAd(Action<bool> callback) => callback(true);

    public void UpdateProgress(float percentage)
    {
    }

    void AllTaskComplete()
    {
        m_canAbortRoundEndSequence = false;
        m_isRoundEndSequenceComplete = true;
        if (CanResetGameManager())
            m_services.GameManager.ResetData();
    }

    public void ShowScoreUI() => scoreUi?.Show(this);

    /// <summary>The score panel's continue: after a round, readiness (the master's for computer players too); after a game, the rematch.</summary>
    public void ContinueAfterScores()
    {
        if (currentGameState == GameState.gameFinished)
        {
            Rematch();
            return;
        }
        if (IsMasterClient && ShouldAddAI())
            foreach (var ai in allAIPlayers)
                if (CanSendReadyPkg(ai.model.photonNetworkId))
                    SendReadyMessageToServer(true, ai.model.photonNetworkId);
        SendReadyMessageToServer(false, "");
    }

    // ---- rematch ----

    public bool CanShowRematchUI()
    {
        if (HasShownRematchUI)
            return false;
        var room = Room;
        if (room is null)
            return false;
        var active = room.Members.Count(m => !m.IsInactive);
        var full = RoomType == GameRoomType.Private ? active == TotalPlayers : active + allAIPlayers.Count == TotalPlayers;
        if (!full)
            return false;
        if (Mode == GamePlayType.TwoVTwo)
        {
            CalculateAndAssignTeamScores();
            return totalscoreTeam1 >= MinLimitForRematch || totalscoreTeam2 >= MinLimitForRematch;
        }
        return playerScores.Values.Any(s => s.total >= MinLimitForRematch);
    }

    void ShowRematchUI()
    {
        IsRematchPopupRequestInQueue = false;
        HasShownRematchUI = true;
        rematchUi?.Initialize(this);
    }

    public void OnRemetchVotingBtnClick(bool shouldRematch)
    {
        if (IsMasterClient)
            foreach (var ai in allAIPlayers)
                Send("OnRematchVoteUpdate", RpcTarget.All, ai.model.photonNetworkId, shouldRematch);
        Send("OnRematchVoteUpdate", RpcTarget.All, LocalUserId, shouldRematch);
    }

    void OnRematchVoteUpdate(string playerId, bool status, RoomMember? sender)
    {
        var ownVote = sender is not null && sender.UserId == playerId;
        var forComputer = IsMaster(sender) && IsAiActiveForPlayer(playerId);
        if (!ownVote && !forComputer)
        {
            Refuse($"rematch vote for {playerId} from {sender}");
            return;
        }
        if (SeatOf(playerId) is null)
            return;
        rematchUi?.OnPlayerVoteUpdate(playerId, status);
        m_playerRematchVotes[playerId] = status;
        if (m_playerRematchVotes.Count == TotalPlayers)
        {
            var all = m_playerRematchVotes.Values.All(v => v);
            m_playerRematchVotes.Clear();
            if (rematchUi is not null)
                rematchUi.OnAllPlayerVoted(all, ShuldRematch);
            else
                ShuldRematch(all);
        }
    }

    public void ShuldRematch(bool rematch)
    {
        if (IsMasterClient && rematch)
            m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable { [RematchConfirmed] = true });
    }

    public bool CanRematch() => m_networkManager.IsInRoom() && Room?.CustomProperties[RematchConfirmed] is true;

    void RemoveRematchProperties()
    {
        IsRematchPopupRequestInQueue = false;
        HasShownRematchUI = false;
        m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable { [RematchConfirmed] = false, [IsRematchShown] = false });
    }

    public void Rematch()
    {
        currentRoundNumber = 0;
        foreach (var seat in allPlayers)
            playerScores[seat.playerNumber] = new ScoreData(0, 0);
        SendReadyMessageToServer(false, "");
        CancelInvoke("AllPlayersAreInGame");
        Invoke("AllPlayersAreInGame", PresenceCheckAfterRematchSeconds, AllPlayersAreInGame);
    }
}
