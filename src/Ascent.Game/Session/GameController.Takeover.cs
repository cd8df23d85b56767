/*
 * Keeps a table running when people drop out, and brings this client's own copy back in step after
 * an absence. At public tables AddAIInGame puts a computer player beside the absent person's seat,
 * sharing its model, and RemoveAIIfExist hands the seat back on return; private tables leave the
 * seat absent. A lost connection starts a real-time wait in WaitForRejoin, which ends in a rejoin,
 * a failure or a timeout. OnPlayerReJoinedRoom then updates the existing table from the room's
 * properties, while PlayerReconnected fills a freshly loaded one. Both depend on order, because
 * hands, last move, turn and computer players build on each other.
 */
using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Session;

// Disconnects: computer players at public tables, absent players at private ones, this client's own
// rejoin, and the rebuild of the table from the room's properties.
public sealed partial class GameController
{
    public const string WaitingForNetworkSpinner = "WAITING_FOR_NETWORK";
    const string RejoinWaitCall = "WaitToRejoin";
    public const double RejoinWaitSeconds = 30;

    /// <summary>This copy was rebuilt from the room's properties in this round (it does not know the cards played before).</summary>
    public bool CopyRestoredThisRound { get; private set; }

    public bool IsAiActiveForPlayer(string id)
    {
        foreach (var ai in allAIPlayers)
            if (ai.model.photonNetworkId == id)
                return true;
        return false;
    }

    /// <summary>
    /// An id without a computer player gives 0, which is also the index of the first one;
    /// IsAiActiveForPlayer tells the two apart.
    /// </summary>
    public int GetAIIndexForPlayer(string id)
    {
        var i = allAIPlayers.FindIndex(a => a.model.photonNetworkId == id);
        return i < 0 ? 0 : i;
    }

    /// <summary>
    /// An unknown id gives a new controller instead of null. It is not added to allAIPlayers and
    /// has no seat, so changes made to it do not reach the table.
    /// </summary>
    public PlayerControllerAI GetPlayerControllerAI(string backendId) =>
        allAIPlayers.Find(a => a.model.playerFirebaseId == backendId) ?? new PlayerControllerAI(this);

    /// <summary>Computer players this copy has put in seats since the table was created.</summary>
    public int TakeoversSeen { get; private set; }

    public bool ShouldAddAI() => RoomType == GameRoomType.Public;

    public bool IsAILimitReach() => StandInCount > 1;

    /// <summary>Computer players standing in for absent people (a practice table's computer seats are not).</summary>
    public int StandInCount => allAIPlayers.Count(a => !IsComputerSeat(a.model.photonNetworkId));

    /// <summary>
    /// Does nothing for an unknown seat or one already played by a computer, so repeated calls for
    /// the same person are harmless. The seat's own controller stays in allPlayers; the computer
    /// player is kept beside it in allAIPlayers with the same model, number and view.
    /// </summary>
    public void AddAIInGame(string playerID)
    {
        var seat = SeatOf(playerID);
        if (seat is null || IsAiActiveForPlayer(playerID))
            return;
        var ai = new PlayerControllerAI(this);
        ai.InitPlayer(seat.model, seat.hasTurn, SeatUi(seat), m_channel.SendMove, seat.playerNumber, OnAPlayersCardsFinished, PlayerInGameConnectivityStatusChanged);
        ai.newCardSelected += OnACardWasSelected;
        allAIPlayers.Add(ai);
        TakeoversSeen++;
        seat.model.isAi = true;
        m_services.Log.LogInformation("GameController: a computer player plays seat {Seat}", seat.playerNumber);
        if (seat.hasTurn)
        {
            // The turn is taken from the seat before the computer player gets it, so that two
            // controllers never hold it for one seat.
            seat.RemoveTurn();
            ai.GiveTurn();
            ai.MakeMoveAfterRandomTime();
        }
        // The absent person cannot report ready, so the message is sent in that person's name.
        if (CanSendReadyPkg(playerID))
            SendReadyMessageToServer(true, playerID);
    }

    public void RemoveAIIfExist(RoomMember newPlayer)
    {
        var ai = allAIPlayers.Find(a => a.model.photonNetworkId == newPlayer.UserId);
        if (ai is null)
            return;
        ai.newCardSelected -= OnACardWasSelected;
        // Read before RemoveTurn, which would lose the answer needed below to pass the turn back
        // to the person.
        var hadTurn = ai.hasTurn;
        ai.RemoveTurn();
        ai.StopListening();
        allAIPlayers.Remove(ai);
        if (SeatOf(newPlayer.UserId) is { } seat)
        {
            seat.model.isAi = false;
            // The "or" joins the two states into one pattern, so hadTurn is required for both of
            // them.
            if (hadTurn && currentGameState is GameState.gamePlaying or GameState.cardSwapping)
                seat.GiveTurn();
        }
    }

    void CheckAndSetAIForInactivePlayer()
    {
        var room = Room;
        if (room is null)
            return;
        // ToList takes a copy, so the loop is not disturbed if the room's member list changes
        // while messages are sent.
        foreach (var member in room.Members.Where(m => m.IsInactive).ToList())
        {
            if (IsAiActiveForPlayer(member.UserId) || IsPlayerReady(member.UserId))
                continue;
            if (RoomType == GameRoomType.Private)
            {
                Send(TableProtocol.ClientIsReadyForGame, RpcTarget.AllBuffered, member.UserId);
                continue;
            }
            // With fewer than two people connected there is no game left to fill up, so the
            // session ends instead of adding computer players.
            if (m_channel.ActiveMemberCount < 2)
            {
                ShowAllPlayersLeft();
                return;
            }
            if (!IsAILimitReach())
                Send(TableProtocol.AddAIForPlayer, RpcTarget.All, member);
        }
    }

    void ShowAllPlayersLeft()
    {
        AllPlayersLeftShown = true;
        m_services.Popups.ShowPopup("All Players Left", "All players have left. This session will now exit.", "OK", OnPlayerLeftCallback);
    }

    public bool AllPlayersLeftShown { get; private set; }
    public bool PlayerExitedShown { get; private set; }

    void ShowPlayerExited()
    {
        PlayerExitedShown = true;
        m_services.Popups.ShowPopup("PLAYER EXITED", "Njeri prej lojtareve nuk zgjedh te vazhdoje lojen", "OK", OnPlayerLeftCallback);
    }

    void OnPlayerLeftRoom(RoomMember otherPlayer)
    {
        if (m_destroyed || SeatOf(otherPlayer.UserId) is not { } seat)
            return;
        if (RoomType == GameRoomType.Private && currentGameState == GameState.roundFinished)
        {
            ShowPlayerExited();
            return;
        }
        if (currentGameState == GameState.gameFinished)
        {
            ShowPlayerExited();
            return;
        }
        // AddSwapDecision gives the round winner the lead, so during a swap the senior seat is the
        // one whose choice is awaited.
        if (currentGameState == GameState.cardSwapping && seat.playerNumber == seniorPlayer && IsMasterClient)
        {
            Invoke("WinnerGoneSwapChoice", 6, () => ActiveControllerOf(seat.playerNumber).AutoThrowCard());
            Invoke("WinnerGoneSwapPublish", 12, () =>
            {
                if (currentGameState == GameState.cardSwapping)
                    SwappingScenerioPkg();
            });
        }
        if (RoomType == GameRoomType.Private)
        {
            // At a table of four this is reached with three people disconnected.
            if (HowManyPlayersHaveDc() >= TotalPlayers - 1)
            {
                CancelMoveTimeoutTimer();
                ShowAllPlayersLeft();
            }
            return;
        }
        if (m_channel.ActiveMemberCount > 1)
        {
            if (!IsAILimitReach())
                AddAIInGame(otherPlayer.UserId);
            return;
        }
        CancelMoveTimeoutTimer();
        ShowAllPlayersLeft();
    }

    void OnPlayerEnteredRoom(RoomMember newPlayer)
    {
        if (m_destroyed)
            return;
        if (allAIPlayers.Count > 0)
            RemoveAIIfExist(newPlayer);
    }

    /// <summary>
    /// Runs when either exit popup is confirmed. The round-end sequence is stopped first so it
    /// cannot go on working with data that is about to be reset; leaving the room comes last.
    /// </summary>
    public void OnPlayerLeftCallback()
    {
        AbortRoundEndSequence();
        m_services.GameManager.ResetData();
        m_services.Canvas.HideFullScreenSpinner();
        LeaveGameRoom();
    }

    // ---- this client's own connection ----

    bool m_rejoinAfterLeave;
    /// <summary>
    /// Set together with m_rejoinAfterLeave in LeaveAfterTimeOuts; empty when there was no room to
    /// note.
    /// </summary>
    string m_roomToRejoin = "";

    /// <summary>Times the master left the room after two timed-out moves of its own seat.</summary>
    public int LeftAfterTimeOuts { get; private set; }

    void LeaveAfterTimeOuts()
    {
        Warn("two timed-out moves in a row of the master's own seat: leaving the room");
        LeftAfterTimeOuts++;
        // The name is noted before Leave, because afterwards Room may no longer give it.
        m_roomToRejoin = Room?.Name ?? "";
        m_rejoinAfterLeave = true;
        m_channel.Leave();
    }

    /// <summary>
    /// The pending timer is itself the waiting state, so cancelling the call is what ends the wait.
    /// </summary>
    public bool IsWaitingForRejoin => IsInvoking(RejoinWaitCall);

    void WaitForRejoin()
    {
        m_services.Canvas.ShowSpinner(WaitingForNetworkSpinner, "Waiting For Network");
        CancelInvoke(RejoinWaitCall);
        // Counts in real time, unlike the other delayed calls here. Calling this again restarts
        // the full 30 seconds.
        Invoke(RejoinWaitCall, RejoinWaitSeconds, OnWaitToRejoinTimerExpired, Ascent.Engine.Timing.TimeKind.Real);
    }

    public bool ReconnectErrorShown { get; private set; }
    public bool JoinRoomFailShown { get; private set; }

    void OnWaitToRejoinTimerExpired()
    {
        m_services.Canvas.HideSpinner(WaitingForNetworkSpinner);
        ReconnectErrorShown = true;
        m_services.Popups.ShowPopup("Reconnect Error", "Unable to reconnect to network. Game will exit now.", "OK", LeaveGameRoom);
    }

    void OnPlayerRejoinRoomFailed()
    {
        // Outside a wait there is nothing to fail, so a later lobby event does not bring up a
        // second popup after a rejoin.
        if (!IsWaitingForRejoin)
            return;
        CancelInvoke(RejoinWaitCall);
        m_services.Canvas.HideSpinner(WaitingForNetworkSpinner);
        JoinRoomFailShown = true;
        m_services.Popups.ShowPopup("Join Room Fail", "Room not found", "Ok", LeaveGameRoom);
    }

    /// <summary>
    /// Landing in the lobby while a rejoin is awaited means the room was not entered, so it counts
    /// as a failure.
    /// </summary>
    void OnJoinedLobby() => OnPlayerRejoinRoomFailed();

    /// <summary>
    /// Brings this copy up to date in a fixed order: scores and round first, then computer players,
    /// game state, hands, last move or swap, and the turn. Without a published game state, the
    /// steps from hands to turn are skipped. Old pending turns are forgotten at the start, so that
    /// they are not matched against publications made after the absence.
    /// </summary>
    void OnPlayerReJoinedRoom()
    {
        m_moveTimer = (isMasterServer ? MoveTimerServer : MoveTimerClient) + (Category == GameCategory.Casual ? ExtraTimeForCasualGame : 0);
        CancelInvoke(RejoinWaitCall);
        m_services.Canvas.HideSpinner(WaitingForNetworkSpinner);
        AllPlayersAreInGame();
        ForgetTurnsGivenOnMove();
        var props = Room?.CustomProperties;
        if (props is null)
            return;
        // Values of the wrong kind are left out, as the publications that set them were refused.
        TableChanges.TryRead(props, out var table, out _);
        CopyRestoredThisRound = true;
        var publication = BySeat(table);
        // Scores, target and round published while this client was away are taken at once: a copy
        // with old scores would decide round ends (and raise the target) on its own from them.
        Table.Apply(new TablePublication { Scores = publication.Scores }, cardDistributor.GetCardWithKey);
        foreach (var seat in allPlayers)
            if (publication.Scores.TryGetValue(seat.playerNumber, out var score))
                SeatUi(seat)?.SetNameAndScore(seat.model.playerName, score.Total);
        // The target is only ever raised here; a published value below the current one is ignored.
        if (table.MaxScore is int ms && ms > currentMaxScore)
            currentMaxScore = ms;
        // Must be worked out before currentRoundNumber is overwritten below. A copy left in round
        // 3 that reads round 4 gives true, and the old round's played cards and moves are then
        // cleared.
        var missedRoundStart = table.RoundNumber is int crn && crn != currentRoundNumber;
        if (table.RoundNumber is int round)
            currentRoundNumber = round;
        if (RoomType == GameRoomType.Public)
            SyncComputerPlayersWithRoom();
        if (table.GameState is { } state)
        {
            var changed = state != currentGameState;
            if (changed)
                SetCurrentGameState(state, false);
            if (missedRoundStart)
            {
                Table.ForgetPlayedCards();
                highestMoveOnTable = new Move(0, 0);
                lastPlayedMoveOnTable = new Move(0, 0);
                handUi?.ClearUi();
            }
            // Every state takes the published hands: the swap's were dealt while this client was away,
            // and after a round's end they are what the others hold too.
            var inPlay = state is GameState.gamePlaying or GameState.cardSwapping;
            TakeHands(table, publication, changed && inPlay);
            if (state != GameState.cardSwapping)
                RestoreLastMove(table.LastPlayedMove);
            else if (table.Swap is { } swap)
                OnSwapPacketReceived(swap);
            if (table.RoundState is { } turn)
            {
                // After the last move and the swap are shown: they are laid out for the lead they were played under.
                Table.Apply(new TablePublication { Turn = publication.Turn, Senior = publication.Senior }, cardDistributor.GetCardWithKey);
                if (inPlay)
                    ShowTurn(publication.Turn is not null, turn);
            }
        }
        if (table.LastRoundWinner is int lrw)
        {
            // All crowns go first, so a published number outside the seats leaves none shown.
            HideAllCrowns();
            if (lrw >= 0 && lrw < allPlayers.Count)
                ShowCrown(lrw);
        }
    }

    /// <summary>
    /// After this client's own rejoin: players who left or came back while it was away were seen by the
    /// others only; their seats get or lose their computer players here as well.
    /// </summary>
    void SyncComputerPlayersWithRoom()
    {
        // Members active in the room lose their computer player; absent ones get one while
        // StandInCount is below MaxAIAllowed. A member still listed but inactive falls through to
        // the second test.
        foreach (var seat in allPlayers)
        {
            var id = seat.model.photonNetworkId;
            if (Room?.FindByUserId(id) is { } member && IsActiveInRoom(id))
                RemoveAIIfExist(member);
            else if (!IsActiveInRoom(id) && StandInCount < MaxAIAllowed)
                AddAIInGame(id);
        }
    }

    void RestoreLastMove(string? lpm)
    {
        // A missing, unreadable or empty move leaves the table as it is.
        if (lpm is null || !MoveJson.TryParse(lpm, out var move, out _) || move.listOfCardsInMove.Count == 0)
            return;
        // Only the seat and cards are taken from the published text; InitAndSortMove prepares the
        // new move from them. The lead mark compares with seniorPlayer as it stands at this
        // moment.
        var prepared = new Move(move.playerNumber, 0);
        prepared.listOfCardsInMove.AddRange(move.listOfCardsInMove);
        prepared.InitAndSortMove();
        highestMoveOnTable = prepared;
        handUi?.DisplayMoveOnBoard(prepared, isLead: prepared.playerNumber == seniorPlayer);
    }

    /// <summary>Rebuilds the table when the game scene loads into a running game.</summary>
    void PlayerReconnected()
    {
        var props = Room?.CustomProperties;
        if (props is null)
            return;
        TableChanges.TryRead(props, out var table, out _);
        if (table.RematchShown is bool shown)
            HasShownRematchUI = shown;
        isCardDistributed = true;
        CopyRestoredThisRound = true;
        ForgetTurnsGivenOnMove();
        shouldReportScore = GamesPlayed.CanAddGamePoints(Mode);
        handUi?.ClearUi();
        // Each seat starts from an empty deck, so no earlier cards remain where TakeHands has
        // nothing to give. The seats are reset and refreshed only after the hands are in.
        foreach (var seat in allPlayers)
            seat.SetNewCardDeck(new PlayerCardDeck(), false);
        TakeHands(table, BySeat(table), false);
        foreach (var seat in allPlayers)
        {
            seat.Reset();
            seat.RefreshPlayer();
        }
        // Runs the normal update path over all the room's properties, on a deep copy so that its
        // handling cannot alter the room's own values.
        OnRoomPropertiesUpdate(props.DeepCopy(), null, wholeRoomTable: true);
        RestoreLastMove(props[TableProtocol.LastPlayedMove] as string);
        // Done last, so that a computer player takes over a seat whose hand is already restored.
        // Computer seats are included even though nobody left them, because this copy has to
        // create their players too.
        if (RoomType == GameRoomType.Public)
            foreach (var seat in allPlayers)
                if (!IsActiveInRoom(seat.model.photonNetworkId) || IsComputerSeat(seat.model.photonNetworkId))
                    AddAIInGame(seat.model.photonNetworkId);
    }
}
