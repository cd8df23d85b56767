using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Table;

namespace Ascent.Game.Session;

// The round-end sequence and the rematch vote.
public sealed partial class GameController : ILoadProgressDelegate
{

    LoadingChain? m_roundEndSequence;
    bool m_isRoundEndSequenceComplete = true;
    bool m_canAbortRoundEndSequence;
    Action<bool>? m_showAdCompletedCallback;
    public bool IsRematchPopupRequestInQueue;
    public bool HasShownRematchUI;
    readonly Dictionary<string, bool> m_playerRematchVotes = new(StringComparer.Ordinal);

    public ScoresPanelUi? scoreUiFOA;
    public ScorePanalUi2v2? scoreUi2v2;
    public WinUIController? newWinUI;
    public ScoreFinalPanalUi? gameEndScores;
    GameUi? m_gameUi;

    public bool IsRoundEndSequenceComplete => m_isRoundEndSequenceComplete;
    public int RoundEndSequencesRun { get; private set; }

    /// <summary>The last progress the round-end sequence reported (0 to 100).</summary>
    public float RoundEndProgress { get; private set; }

    /// <summary>Advertising steps completed.</summary>
    public int AdStepsRun { get; private set; }

    /// <summary>Finds the round-end panels of the scene; <see cref="scoreUi"/> is the one of the table's mode.</summary>
    void TakePanels()
    {
        scoreUiFOA = m_views.Scores;
        scoreUi2v2 = m_views.TeamScores;
        scoreUi = Mode == GamePlayType.TwoVTwo ? scoreUi2v2 ?? scoreUiFOA : scoreUiFOA ?? scoreUi2v2;
        newWinUI = m_views.Win;
        gameEndScores = m_views.FinalScores;
        m_gameUi = m_views.GameUi;
    }

    /// <summary>
    /// The round end, one step after the other: the advertising step (none is ever ready here, so it
    /// completes at once), the win panel with every player's place, then the score panel.
    /// </summary>
    void AddRoundEndSequenceTask()
    {
        if (rematchUi is { } panel && panel.IsShowing())
            panel.DisableEnableUI();
        m_roundEndSequence?.Abort();
        m_roundEndSequence = new LoadingChain(Host);
        m_roundEndSequence.SetupLoadingChain(this);
        m_roundEndSequence.AddTask(new ShowAdvertisementTask(this));
        m_roundEndSequence.AddTask(new InitialisePlayerWinUITask(this));
        m_roundEndSequence.AddTask(new InitialiseScoreUITask(this));
        RoundEndProgress = 0;
        RoundEndSequencesRun++;
        m_canAbortRoundEndSequence = true;
        m_roundEndSequence.Execute();
    }

    /// <summary>Leaving the table stops the round end where it is; the sequence counts as complete.</summary>
    void AbortRoundEndSequence()
    {
        if (!m_canAbortRoundEndSequence)
            return;
        m_roundEndSequence?.Abort();
        m_showAdCompletedCallback = null;
        m_canAbortRoundEndSequence = false;
        m_isRoundEndSequenceComplete = true;
        newWinUI?.Hide();
    }

    /// <summary>
    /// The advertising step. No advertising network is part of this app, so no advertisement is ever
    /// ready and the step completes at once; with one, the score panel's automatic continue would be
    /// suspended while it shows and re-armed when it closes.
    /// </summary>
    public void ShowAd(Action<bool> callback)
    {
        m_showAdCompletedCallback = callback;
        SendAdShowCompletionCallback();
    }

    public void SendAdShowCompletionCallback()
    {
        var callback = m_showAdCompletedCallback;
        m_showAdCompletedCallback = null;
        if (callback is null)
            return;
        AdStepsRun++;
        callback(true);
    }

    public void UpdateProgress(float percentage) => RoundEndProgress = percentage;

    public void AllTaskComplete()
    {
        m_canAbortRoundEndSequence = false;
        m_isRoundEndSequenceComplete = true;
        if (CanResetGameManager())
            m_services.GameManager.ResetData();
    }

    /// <summary>Every player's place in the round that ended, first out first.</summary>
    public List<PlayerScoreData> GetPlayerScoreData() =>
        allPlayers
            .Select(p => (Seat: p.playerNumber, Data: new PlayerScoreData(
                p.model.playerName,
                UtilityFunctions.GetUrlForProfilePhoto(p.model.playerFacebookId),
                p.model.playerFacebookId.Length > 0 ? p.model.playerFacebookId : p.model.playerFirebaseId,
                Math.Clamp(TotalPlayers - GetScore(p.playerNumber).round, 1, Math.Max(1, TotalPlayers)),
                SeatUi(p)?.PictureColour)))
            .OrderBy(x => x.Data.Pos)
            .ThenBy(x => x.Seat)
            .Select(x => x.Data)
            .ToList();

    /// <summary>The win panel: reset, shown, and <paramref name="callback"/> told when it is done (at once without a panel).</summary>
    public void ShowWinUI(Action<bool> callback)
    {
        if (newWinUI is null)
        {
            callback(true);
            return;
        }
        newWinUI.ShowAppearAnim(GetPlayerScoreData(), callback);
    }

    /// <summary>
    /// The score panel of the mode, after the win panel; at the end of a game the final panel with the
    /// game's winner shows over it.
    /// </summary>
    public void ShowScoreUI()
    {
        newWinUI?.Hide();
        if (m_gameUi is not null)
            m_gameUi.ShowScoreUI();
        else
        {
            scoreUi?.Show(this);
            if (CanResetGameManager())
                m_services.GameManager.ResetData();
        }
        if (currentGameState == GameState.gameFinished)
            gameEndScores?.Show(this);
        else
            gameEndScores?.Hide();
    }

    /// <summary>Both score panels away, with their automatic continue.</summary>
    public void HideScorePanels()
    {
        if (scoreUiFOA is { IsShowing: true })
            scoreUiFOA.Hide();
        if (scoreUi2v2 is { IsShowing: true })
            scoreUi2v2.Hide();
    }

    /// <summary>The round is over: the local seat's play and pass buttons go.</summary>
    void HideLocalPlayButtons()
    {
        foreach (var ui in allPlayerUi)
        {
            if (ui?.myController is not { isLocalPlayer: true })
                continue;
            ui.ShowHideMoveButton(false);
            ui.ShowHidePassButton(false);
        }
    }

    /// <summary>The score panel's continue: after a round, readiness (the master's for computer players too); after a game, the rematch.</summary>
    public void ContinueAfterScores()
    {
        if (currentGameState == GameState.gameFinished)
        {
            Rematch();
            return;
        }
        SendComputerPlayersReady();
        SendReadyMessageToServer(false, "");
    }

    /// <summary>The master says its computer players are ready: they never continue by themselves.</summary>
    void SendComputerPlayersReady()
    {
        if (!IsMasterClient || !ShouldAddAI())
            return;
        foreach (var ai in allAIPlayers)
        {
            var id = ai.model.photonNetworkId;
            if (!IsPlayerReady(id) && currentGameState is GameState.roundFinished or GameState.gameFinished)
                SendReadyMessageToServer(true, id);
        }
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
        return Table.Scores.Any(s => s.Total >= MinLimitForRematch);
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
                Send(TableProtocol.OnRematchVoteUpdate, RpcTarget.All, ai.model.photonNetworkId, shouldRematch);
        Send(TableProtocol.OnRematchVoteUpdate, RpcTarget.All, LocalUserId, shouldRematch);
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
            m_channel.Publish(new TableChanges { RematchConfirmed = true });
    }

    public bool CanRematch() => m_channel.IsInRoom && Room?.CustomProperties[TableProtocol.RematchConfirmed] is true;

    void RemoveRematchProperties()
    {
        IsRematchPopupRequestInQueue = false;
        HasShownRematchUI = false;
        m_channel.Publish(new TableChanges { Order = TableChangesOrder.RematchReset, RematchConfirmed = false, RematchShown = false });
    }

    public void Rematch()
    {
        gameEndScores?.Hide();
        currentRoundNumber = 0;
        foreach (var seat in allPlayers)
            Table.SetScore(seat.playerNumber, new SeatScore(0, 0));
        SendComputerPlayersReady();
        SendReadyMessageToServer(false, "");
        CancelInvoke("AllPlayersAreInGame");
        Invoke("AllPlayersAreInGame", PresenceCheckAfterRematchSeconds, AllPlayersAreInGame);
    }
}
