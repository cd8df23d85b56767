using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Levels;
using Ascent.Rules.Moves;

namespace Ascent.Game.Session;

// The protocol of play: readiness, round start and dealing, moves announced by remote call and
// applied by every member, and the master's publication of the resulting changes.
public sealed partial class GameController
{
    public const string AllFinishedValue = "LastPlayerInGame";

    /// <summary>The changes computed from the last move and not yet overwritten by a publication.</summary>
    public readonly PropertyTable modifications = new();

    /// <summary>User ids that declared themselves ready (kept on the master client only).</summary>
    public readonly List<string> readyClients = new();

    /// <summary>Moves refused by the acceptance check, with the reason (kept for the log and tests).</summary>
    public readonly List<string> RefusedMessages = new();

    /// <summary>Counts the publications this client applied (tests compare copies after each).</summary>
    public int PublicationsApplied { get; private set; }

    public event Action? PublicationApplied;

    bool m_readySentThisBreak;

    // ---- remote calls ----

    void Send(string name, RpcTarget target, params object?[] args)
    {
        if (m_client is null || !m_client.Rpc(name, target, args))
            Debug($"remote call {name} not sent (not in a room)");
    }

    void Refuse(string what)
    {
        // A member that keeps sending refused calls must not make this list grow without end.
        if (RefusedMessages.Count >= 200)
            RefusedMessages.RemoveAt(0);
        RefusedMessages.Add(what);
        Warn("Refused: " + what);
    }

    void OnRpcReceived(RpcCall call)
    {
        if (m_destroyed)
            return;
        var a = call.Args;
        switch (call.Name)
        {
            case "ClientIsReadyForGame" when a.Length == 1 && a[0] is string id:
                ClientIsReadyForGame(id, call.Sender);
                break;
            case "ResetRoundAndStart":
                if (!IsMaster(call.Sender)) { Refuse($"ResetRoundAndStart from {call.Sender}, not the master client"); break; }
                ResetRoundAndStart();
                break;
            case "OnPlayerMadeAMoveReplicated" when a.Length == 1 && a[0] is string json:
                OnPlayerMadeAMoveReplicated(json, call.Sender);
                break;
            case "ShowNoSwapPopup":
                if (!IsMaster(call.Sender)) { Refuse($"ShowNoSwapPopup from {call.Sender}, not the master client"); break; }
                ShowNoSwapPopup();
                break;
            case "SetSwapCardB" when a.Length == 2 && a[0] is string key && a[1] is string name:
                SetSwapCardB(key, name, call.Sender);
                break;
            case "ReceiveCardRequest" when a.Length == 3 && a[0] is string message && a[1] is string user && a[2] is long stamp:
                ReceiveCardRequest(message, user, stamp, call.Sender);
                break;
            case "AddAIForPlayer" when a.Length == 1 && a[0] is RoomMember member:
                if (!IsMaster(call.Sender)) { Refuse($"AddAIForPlayer from {call.Sender}, not the master client"); break; }
                AddAIInGame(member.UserId);
                break;
            case "ShowRematchUI":
                if (!IsMaster(call.Sender)) { Refuse($"ShowRematchUI from {call.Sender}, not the master client"); break; }
                ShowRematchUI();
                break;
            case "OnRematchVoteUpdate" when a.Length == 2 && a[0] is string voter && a[1] is bool status:
                OnRematchVoteUpdate(voter, status, call.Sender);
                break;
            case "ClientIsReadyForGame" or "OnPlayerMadeAMoveReplicated" or "SetSwapCardB" or "ReceiveCardRequest" or "AddAIForPlayer" or "OnRematchVoteUpdate":
                Refuse($"{call.Name} with arguments of the wrong kind from {call.Sender}");
                break;
        }
    }

    // ---- readiness and round start ----

    public void SendReadyMessageToServer(bool isAI, string id)
    {
        if (!isAI)
            m_readySentThisBreak = true;
        Send("ClientIsReadyForGame", RpcTarget.AllBuffered, isAI ? id : LocalUserId);
    }

    public bool IsPlayerReady(string playerId) => readyClients.Contains(playerId);

    public bool CanSendReadyPkg(string playerId) => IsMasterClient && currentGameState == GameState.roundFinished && !IsPlayerReady(playerId);

    void ClientIsReadyForGame(string userId, RoomMember? sender)
    {
        if (!IsMasterClient)
            return;
        if (sender is null || (sender.UserId != userId && !IsMaster(sender)))
        {
            Refuse($"ready for {userId} sent by {sender}, neither that player nor the master client");
            return;
        }
        if (!readyClients.Contains(userId))
            readyClients.Add(userId);
        if (readyClients.Count == TotalPlayers)
        {
            Send("ResetRoundAndStart", RpcTarget.All);
            readyClients.Clear();
        }
        if (m_networkManager.GetActivePlayer() != TotalPlayers)
            CheckAndSetAIForInactivePlayer();
    }

    /// <summary>
    /// A master chosen between rounds starts with no readiness, and the buffered calls are not sent
    /// again; so every member that had already continued says so once more to the new master.
    /// </summary>
    void OnBecameMasterBetweenRounds()
    {
        if (currentGameState is not (GameState.roundFinished or GameState.gameFinished))
            return;
        foreach (var seat in allPlayers)
        {
            var id = seat.model.photonNetworkId;
            if (IsAiActiveForPlayer(id) && CanSendReadyPkg(id))
                SendReadyMessageToServer(true, id);
        }
    }

    /// <summary>On every member: a client that had continued says so again to a master chosen between rounds.</summary>
    void RepeatReadinessForNewMaster()
    {
        if (currentGameState is (GameState.roundFinished or GameState.gameFinished) && m_readySentThisBreak)
            SendReadyMessageToServer(false, "");
    }

    void ResetRoundAndStart()
    {
        Debug("GameController::ResetRoundAndStart");
        ChatRestriction?.OnGamePlayed();
        if (IsCountedGame())
            shouldReportScore = GamesPlayed?.OnGamePlayed(Mode) ?? false;
        m_services.GameManager.StampRoundStart(Host.Clock.GetUtcNow());
        m_services.GameManager.SaveData();
        if (!(currentGameState == GameState.roundFinished || (currentGameState == GameState.gameFinished && CanRematch())))
        {
            Debug("ResetRoundAndStart ignored in state " + currentGameState);
            return;
        }
        m_readySentThisBreak = false;
        PlayedThisRound.Clear();
        TurnsThisRound.Clear();
        CopyRestoredThisRound = false;
        highestMoveOnTable = new Move(0, 0);
        lastPlayedMoveOnTable = new Move(0, 0);
        currentRoundNumber++;
        handUi?.ClearUi();
        hasShownCrown = false;
        isFirstTurnOFRound = currentRoundNumber == 1;
        foreach (var seat in allPlayers)
        {
            seat.SetNewCardDeck(new PlayerCardDeck(), true);
            seat.Reset();
            seat.RefreshPlayer();
            seat.myUi?.HideShowCrown(false);
            if (RoomType == GameRoomType.Public && allAIPlayers.Find(ai => ai.model.photonNetworkId == seat.model.photonNetworkId) is { } ai)
            {
                ai.Reset();
                ai.RefreshPlayer();
                ai.ShareHand(seat);
            }
        }
        if (currentRoundNumber == 1)
        {
            m_gameNumber++;
            GameRecord?.OnGameFirstRoundStarted(Room?.Name ?? "", m_allPlayerName);
            // Every member forgets the last game's offer, so a member that becomes master can offer again.
            IsRematchPopupRequestInQueue = false;
            HasShownRematchUI = false;
        }
        if (IsMasterClient)
            PublishRoundStart();
    }

    bool IsCountedGame() =>
        (Mode == GamePlayType.Solo && Category == GameCategory.Tournament) || Mode == GamePlayType.Foa21 ||
        (Mode == GamePlayType.TwoVTwo && Category != GameCategory.Casual);

    void PublishRoundStart()
    {
        var p = new PropertyTable { ["crn"] = currentRoundNumber };
        if (Room is { } room && !room.CustomProperties.ContainsKey("ms"))
            p["ms"] = currentMaxScore;
        cardDistributor.DistributeCards();
        for (var s = 0; s < allPlayers.Count; s++)
        {
            var id = allPlayers[s].model.photonNetworkId;
            p["cards_" + id] = cardDistributor.GetPlayerCardDeck(s).GetAllCardKeys().ToArray();
            p["scs_" + id] = new ScoreData(GetScore(s).total, GetScore(s).round);
        }
        p["_lrw_"] = -1;
        // "lpm" names the last move with cards of this round: a client rebuilding the table must not
        // take the last round's move for the one to beat.
        p["lpm"] = null;
        if (currentRoundNumber == 1)
        {
            var first = CheckForFirstTurn();
            p["rs"] = first.ToJson();
            p["gs"] = (int)GameState.gamePlaying;
            p["fc"] = FirstTurnCardNo;
            p[OpeningCardProperty] = OpeningCardKey;
            m_networkManager.UpdateCurrentRoomCustomProperties(p);
            RemoveRematchProperties();
            return;
        }
        AddSwapDecision(p);
        if (CanShowRematchUI())
            p["rm"] = true;
        m_networkManager.UpdateCurrentRoomCustomProperties(p);
    }

    /// <summary>
    /// The seat that opens the game and the card its first move must hold: the lowest spade dealt, or,
    /// when no spade is dealt at all (possible at two and three seats), the lowest card dealt. Cards
    /// compare as in a sorted hand. Seat 0, with the opening card unchanged, only when nothing is dealt.
    /// </summary>
    public RoundStatePacket CheckForFirstTurn()
    {
        (int Seat, CardController Card)? lowestSpade = null, lowestCard = null;
        for (var s = 0; s < cardDistributor._playerCards.Length; s++)
        {
            foreach (var card in cardDistributor.GetPlayerCardDeck(s).Deck)
            {
                if (lowestCard is null || IsLower(card, lowestCard.Value.Card))
                    lowestCard = (s, card);
                if (card.myCardData is NormalCardData { cardSuite: CardSuite.spades } && (lowestSpade is null || IsLower(card, lowestSpade.Value.Card)))
                    lowestSpade = (s, card);
            }
        }
        if ((lowestSpade ?? lowestCard) is not { } opening)
            return new RoundStatePacket(0, 0);
        OpeningCardKey = opening.Card.Key;
        return new RoundStatePacket(opening.Seat, opening.Seat);
    }

    static bool IsLower(CardController a, CardController b)
    {
        var c = a.myCardData.MaxWeight.CompareTo(b.myCardData.MaxWeight);
        return (c != 0 ? c : string.CompareOrdinal(a.Key, b.Key)) < 0;
    }

    public int CheckPlayerWithTurn(int no)
    {
        var key = CardData.GetKeyForCard(0, no);
        for (var s = 0; s < cardDistributor._playerCards.Length; s++)
            if (cardDistributor.GetPlayerCardDeck(s).CheckIfCardExists(key))
                return s;
        return -1;
    }

    // ---- moves ----

    public void OnAPlayerMadeAMove(Move newMove) => Send("OnPlayerMadeAMoveReplicated", RpcTarget.All, MoveJson.ToJson(newMove));

    /// <summary>
    /// Applies a received move on this member's copy. The same acceptance check runs on every member,
    /// the sender included, so a move one member refuses is refused by all and the copies stay equal.
    /// </summary>
    public void OnPlayerMadeAMoveReplicated(string newMoveString, RoomMember? sender)
    {
        if (!MoveJson.TryParse(newMoveString, out var received, out var error))
        {
            Refuse($"unreadable move from {sender}: {error}");
            return;
        }
        if (currentGameState != GameState.gamePlaying)
        {
            Debug("move outside play ignored");
            return;
        }
        if (!AcceptMove(received, sender, out var move, out var why))
        {
            Refuse($"move {received.GetMoveString()} of seat {received.playerNumber} from {sender}: {why}");
            return;
        }
        isFirstTurnOFRound = false;
        TurnsThisRound.Add(new TurnRecord(move.playerNumber, LevelMove.Of(highestMoveOnTable), seniorPlayer, LevelMove.Of(move)));
        var mover = allPlayers[move.playerNumber];
        mover.NumberOfPasses = move.expiredTimer ? mover.NumberOfPasses + 1 : 0;
        var hasCards = move.listOfCardsInMove.Count > 0;
        if (hasCards)
        {
            highestMoveOnTable = move;
            if (!AmITheLastPlayerInGame())
                handUi?.DisplayMoveOnBoard(move);
        }
        else
        {
            // A pass leaves the table's cards as they are; only its sound tells of it.
            Sounds?.PlaySound("PassMoveSound");
        }
        firstGameStartingTurn = false;
        // Exactly the move's cards leave the hand: a stray selection on this client must not take more.
        foreach (var key in move.listOfCardsInMove)
            mover.carDeck.RemoveCardFromDeck(key);
        PlayedThisRound.AddRange(move.listOfCardsInMove);
        ActiveControllerOf(move.playerNumber).RemoveTurn();
        mover.RemoveTurn();
        lastPlayedMoveOnTable = move;
        currentTurn = (currentTurn + 1) % TotalPlayers;
        UpdateMoveReplicationPkg(move, mover);
        MovesApplied++;
        if (!IsMasterClient)
            return;
        var idleMember = mover.NumberOfPasses == 2 ? Room?.FindByUserId(mover.model.photonNetworkId) : null;
        if (idleMember is { IsInactive: false, IsLocal: false })
            m_networkManager.CloseConnection(idleMember);
        ThrowUpdateMoveReplicationPkg();
        if (IsRematchPopupRequestInQueue && !HasShownRematchUI)
        {
            Send("ShowRematchUI", RpcTarget.All);
            m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable { [IsRematchShown] = true });
        }
        // The master cannot close its own connection: its client leaves the room as the others' would
        // be made to, and comes back as they do. A practice table has nobody to hand the room to.
        if (idleMember is { IsInactive: false, IsLocal: true } && Practice is null)
            LeaveAfterTimeOuts();
    }

    public int MovesApplied { get; private set; }

    /// <summary>The cards played in this round, in order (a check that no card is lost or made up).</summary>
    public readonly List<string> PlayedThisRound = new();

    /// <summary>Every turn of this round as all seats saw it (who played what, who passed on what), for the practice levels.</summary>
    public readonly List<TurnRecord> TurnsThisRound = new();

    bool AcceptMove(Move received, RoomMember? sender, out Move move, out string why)
    {
        move = received;
        var seat = received.playerNumber;
        if (seat < 0 || seat >= allPlayers.Count)
            return Fail("no such seat", out why);
        if (seat != currentTurn)
            return Fail($"seat {currentTurn} has the turn", out why);
        var mover = allPlayers[seat];
        var seatId = mover.model.photonNetworkId;
        var fromSeat = sender is not null && sender.UserId == seatId;
        var fromMaster = IsMaster(sender);
        var keys = received.listOfCardsInMove;
        if (keys.Distinct(StringComparer.Ordinal).Count() != keys.Count)
            return Fail("a card named twice", out why);
        foreach (var key in keys)
            if (!mover.carDeck.CheckIfCardExists(key))
                return Fail($"{key} is not in the seat's hand", out why);
        var lastHand = fromMaster && keys.Count > 0 && keys.Count == mover.carDeck.Count && AmITheLastPlayerInGame();
        if (!fromSeat && !(fromMaster && (IsAiActiveForPlayer(seatId) || received.expiredTimer || lastHand)))
            return Fail($"sent by neither the seat's member nor the master client (#{Room?.MasterClientActorNumber}) for it (ai {IsAiActiveForPlayer(seatId)}, expired {received.expiredTimer})", out why);
        move = new Move(seat, 0) { expiredTimer = received.expiredTimer };
        move.listOfCardsInMove.AddRange(keys);
        move.InitAndSortMove();
        if (keys.Count == 0)
        {
            if (firstGameStartingTurn && mover.carDeck.CheckIfCardExists(OpeningCardKey))
                return Fail("the first move of the game must hold the opening card", out why);
            // A timed-out pass of the leader is the master's: it has moved the lead from an absent seat.
            if (seat == seniorPlayer && !received.expiredTimer)
                return Fail("the seat that leads may not pass", out why);
            why = "";
            return true;
        }
        if (lastHand)
        {
            why = "";
            return true;
        }
        if (firstGameStartingTurn && mover.carDeck.CheckIfCardExists(OpeningCardKey) && !move.DoesMoveHaveCard(OpeningCardKey))
            return Fail("the first move of the game must hold the opening card", out why);
        if (!MoveValidator.IsCardCombinationValid(move.Clone()))
            return Fail("not a legal combination", out why);
        if (seniorPlayer != seat && MoveValidator.CompareMove(move, highestMoveOnTable) != ComparitorResults.MoveABigger)
            return Fail("does not beat the table", out why);
        why = "";
        return true;
    }

    static bool Fail(string message, out string why)
    {
        why = message;
        return false;
    }

    public void UpdateMoveReplicationPkg(Move newMove, PlayerController playerThatMadeMove)
    {
        modifications.Clear();
        var id = playerThatMadeMove.model.photonNetworkId;
        modifications["cards_" + id] = playerThatMadeMove.carDeck.GetAllCardKeys().ToArray();
        if (newMove.listOfCardsInMove.Count > 0)
        {
            modifications["lpm"] = MoveJson.ToJson(newMove);
            seniorPlayer = playerThatMadeMove.playerNumber;
            if (playerThatMadeMove.carDeck.Count == 0)
                ScoreFinisher(playerThatMadeMove);
        }
        if (HowManyPlayersHaveFinished() < allPlayers.Count)
        {
            while (allPlayers[currentTurn].carDeck.Count == 0)
            {
                var skipped = currentTurn;
                currentTurn = (currentTurn + 1) % TotalPlayers;
                if (skipped == seniorPlayer)
                    seniorPlayer = currentTurn;
            }
        }
        modifications["rs"] = new RoundStatePacket(currentTurn, seniorPlayer).ToJson();
    }

    public void ThrowUpdateMoveReplicationPkg()
    {
        if (modifications.Count == 0)
            return;
        // When the same changes end the round, the last hand is not played: every other member applies
        // the end of the round first and would ignore that move, so the copies would part.
        if (modifications.ContainsKey("allFinished") && !modifications.ContainsKey("gs"))
        {
            PlayerController? last = null;
            foreach (var seat in allPlayers)
            {
                if (seat.carDeck.Count == 0)
                    continue;
                var id = seat.model.photonNetworkId;
                if (!IsActiveInRoom(id) && !IsAiActiveForPlayer(id))
                    continue;
                last = seat;
                break;
            }
            m_networkManager.UpdateCurrentRoomCustomProperties(modifications.DeepCopy());
            if (last is not null)
                ActiveControllerOf(last.playerNumber).ThrowAllPlayerCards();
            return;
        }
        m_networkManager.UpdateCurrentRoomCustomProperties(modifications.DeepCopy());
        modifications.Clear();
    }

    // ---- published values ----

    /// <summary>
    /// Applies room property changes. Play properties count only when the master client set them;
    /// from anyone else only a raise of the target "ms" is taken. The whole room table is applied
    /// the same way (without a sender) when a returning client rebuilds the table.
    /// </summary>
    public void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged, RoomMember? sender, bool wholeRoomTable = false)
    {
        if (m_destroyed)
            return;
        if (!wholeRoomTable && !IsMaster(sender))
        {
            if (propertiesThatChanged["ms"] is int raised && raised > currentMaxScore)
                currentMaxScore = raised;
            foreach (var key in propertiesThatChanged.Keys)
                if (key != "ms" && IsPlayProperty(key))
                    Refuse($"room property {key} from {sender}, not the master client");
            return;
        }
        modifications.Clear();
        var any = false;
        foreach (var seat in allPlayers)
        {
            var id = seat.model.photonNetworkId;
            if (propertiesThatChanged["cards_" + id] is string[] keys)
            {
                var valid = keys.Where(CardData.IsValidCardKey).ToList();
                seat.UpdateCardsWithKeys(valid, true);
                any = true;
            }
            if (propertiesThatChanged["scs_" + id] is ScoreData score)
            {
                playerScores[seat.playerNumber] = new ScoreData(score.total, score.round);
                seat.myUi?.SetNameAndScore(seat.model.playerName, score.total);
                if (score.round == TotalPlayers - 1 && !hasShownCrown)
                    ShowCrown(seat.playerNumber);
                any = true;
            }
        }
        if (propertiesThatChanged["_lrw_"] is int lrw)
        {
            if (!hasShownCrown && lrw >= 0 && lrw < allPlayers.Count)
                ShowCrown(lrw);
            else if (hasShownCrown && lrw == -1)
                HideAllCrowns();
        }
        if (!isCardDistributed && allPlayers.Find(p => p.isLocalPlayer) is { } local && local.carDeck.Count > 0)
            isCardDistributed = true;
        if (propertiesThatChanged["rs"] is string rsText)
        {
            if (RoundStatePacket.TryFromJson(rsText, out var rs))
            {
                OnSwapUiVisibilityChange(false);
                GiveTurn(rs);
            }
            else
                Refuse("unreadable round state " + rsText);
            any = true;
        }
        if (propertiesThatChanged["gs"] is int gs && Enum.IsDefined(typeof(GameState), gs))
        {
            SetCurrentGameState((GameState)gs, false);
            any = true;
        }
        if (propertiesThatChanged["fc"] is int fc && fc is >= 1 and <= 13)
            FirstTurnCardNo = fc;
        if (propertiesThatChanged[OpeningCardProperty] is string opening && cardDistributor.GetCardWithKey(opening) is not null)
            OpeningCardKey = opening;
        if (propertiesThatChanged.ContainsKey("swp") && propertiesThatChanged["swp"] is SwapPacket swap)
            OnSwapPacketReceived(swap);
        if (propertiesThatChanged["rm"] is true)
            IsRematchPopupRequestInQueue = true;
        if (propertiesThatChanged["ms"] is int ms)
            currentMaxScore = ms;
        if (propertiesThatChanged["crn"] is int crn)
            currentRoundNumber = crn;
        if (any && !wholeRoomTable)
        {
            PublicationsApplied++;
            PublicationApplied?.Invoke();
        }
    }

    static bool IsPlayProperty(string key) =>
        key.StartsWith("cards_", StringComparison.Ordinal) || key.StartsWith("scs_", StringComparison.Ordinal) ||
        key is "_lrw_" or "rs" or "gs" or "fc" or OpeningCardProperty or "swp" or "rm" or "lpm" or "crn" or "allFinished" or IsRematchShown or RematchConfirmed;

    void ShowCrown(int seat)
    {
        HideAllCrowns();
        allPlayers[seat].myUi?.HideShowCrown(true);
        hasShownCrown = true;
    }

    void HideAllCrowns()
    {
        foreach (var p in allPlayers)
            p.myUi?.HideShowCrown(false);
        hasShownCrown = false;
    }
}
