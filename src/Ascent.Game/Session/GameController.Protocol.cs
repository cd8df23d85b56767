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
using Ascent.Rules.Table;

namespace Ascent.Game.Session;

// The protocol of play: readiness, round start and dealing, moves announced by remote call and
// applied by every member, and the master's publication of the resulting changes.
public sealed partial class GameController
{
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

    void Send(string name, RpcTarget target, params object?[] args) => m_channel.Send(name, target, args);

    void Refuse(string what)
    {
        // A member that keeps sending refused calls must not make this list grow without end.
        if (RefusedMessages.Count >= 200)
            RefusedMessages.RemoveAt(0);
        RefusedMessages.Add(what);
        Warn("Refused: " + what);
    }

    /// <summary>The table's remote calls, and which of them only the master client may send.</summary>
    RemoteCallTable BuildCallTable() => new RemoteCallTable()
        .On(TableProtocol.ClientIsReadyForGame, masterOnly: false, c => Takes(c, (string id) => ClientIsReadyForGame(id, c.Sender)))
        .On(TableProtocol.ResetRoundAndStart, masterOnly: true, _ => { ResetRoundAndStart(); return true; })
        .On(TableProtocol.OnPlayerMadeAMoveReplicated, masterOnly: false, c => Takes(c, (string json) => OnPlayerMadeAMoveReplicated(json, c.Sender)))
        .On(TableProtocol.ShowNoSwapPopup, masterOnly: true, _ => { ShowNoSwapPopup(); return true; })
        .On(TableProtocol.SetSwapCardB, masterOnly: false, c => Takes(c, (string key, string name) => SetSwapCardB(key, name, c.Sender)))
        .On(TableProtocol.ReceiveCardRequest, masterOnly: false, c => c.Args is [string message, string user, long stamp] && Run(() => ReceiveCardRequest(message, user, stamp, c.Sender)))
        .On(TableProtocol.AddAIForPlayer, masterOnly: true, c => Takes(c, (RoomMember member) => AddAIInGame(member.UserId)))
        .On(TableProtocol.ShowRematchUI, masterOnly: true, _ => { ShowRematchUI(); return true; })
        .On(TableProtocol.OnRematchVoteUpdate, masterOnly: false, c => Takes(c, (string voter, bool status) => OnRematchVoteUpdate(voter, status, c.Sender)));

    static bool Takes<T>(RpcCall call, Action<T> handle)
    {
        if (call.Args is not [T a])
            return false;
        handle(a);
        return true;
    }

    static bool Takes<T1, T2>(RpcCall call, Action<T1, T2> handle)
    {
        if (call.Args is not [T1 a, T2 b])
            return false;
        handle(a, b);
        return true;
    }

    static bool Run(Action action)
    {
        action();
        return true;
    }

    // ---- readiness and round start ----

    public void SendReadyMessageToServer(bool isAI, string id)
    {
        if (!isAI)
            m_readySentThisBreak = true;
        Send(TableProtocol.ClientIsReadyForGame, RpcTarget.AllBuffered, isAI ? id : LocalUserId);
    }

    public bool IsPlayerReady(string playerId) => readyClients.Contains(playerId);

    public bool CanSendReadyPkg(string playerId) => IsMasterClient && currentGameState == GameState.roundFinished && !IsPlayerReady(playerId);

    void ClientIsReadyForGame(string userId, RoomMember? sender)
    {
        if (!IsMasterClient)
            return;
        if (TableState.CheckReady(sender is not null && sender.UserId == userId, IsMaster(sender)) is { } why)
        {
            Refuse($"ready for {userId} sent by {sender}: {why}");
            return;
        }
        if (!readyClients.Contains(userId))
            readyClients.Add(userId);
        if (readyClients.Count == TotalPlayers)
        {
            Send(TableProtocol.ResetRoundAndStart, RpcTarget.All);
            readyClients.Clear();
        }
        if (m_channel.ActiveMemberCount != TotalPlayers)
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
        // An ignored start is no game played: it counts nowhere and keeps the round's start time.
        if (!(currentGameState == GameState.roundFinished || (currentGameState == GameState.gameFinished && CanRematch())))
        {
            Debug("ResetRoundAndStart ignored in state " + currentGameState);
            return;
        }
        ChatRestriction.OnGamePlayed();
        if (IsCountedGame())
            shouldReportScore = GamesPlayed.OnGamePlayed(Mode);
        m_services.GameManager.StampRoundStart(Host.Clock.GetUtcNow());
        m_services.GameManager.SaveData();
        m_readySentThisBreak = false;
        PlayedThisRound.Clear();
        Table.ForgetPlayedCards();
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
            SeatUi(seat)?.HideShowCrown(false);
            if (RoomType == GameRoomType.Public && allAIPlayers.Find(ai => ai.model.photonNetworkId == seat.model.photonNetworkId) is { } ai)
            {
                ai.Reset();
                ai.RefreshPlayer();
            }
        }
        if (currentRoundNumber == 1)
        {
            m_gameNumber++;
            GameRecord.OnGameFirstRoundStarted(Room?.Name ?? "", m_allPlayerName);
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
        cardDistributor.DistributeCards();
        var hands = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var scores = new Dictionary<string, ScoreData>(StringComparer.Ordinal);
        for (var s = 0; s < allPlayers.Count; s++)
        {
            var id = allPlayers[s].model.photonNetworkId;
            hands[id] = cardDistributor.GetPlayerCardDeck(s).GetAllCardKeys().ToArray();
            scores[id] = new ScoreData(GetScore(s).total, GetScore(s).round);
        }
        var start = new TableChanges
        {
            RoundNumber = currentRoundNumber,
            MaxScore = Room is { } room && !room.CustomProperties.ContainsKey(TableProtocol.MaxScore) ? currentMaxScore : null,
            Hands = hands,
            Scores = scores,
            LastRoundWinner = -1,
            // "lpm" names the last move with cards of this round: a client rebuilding the table must not
            // take the last round's move for the one to beat.
            HasLastPlayedMove = true,
            LastPlayedMove = null,
        };
        if (currentRoundNumber == 1)
        {
            var first = CheckForFirstTurn();
            m_channel.Publish((start with
            {
                RoundState = first,
                GameState = GameState.gamePlaying,
                FirstCard = FirstTurnCardNo,
                OpeningCard = OpeningCardKey,
            }).ToProperties());
            RemoveRematchProperties();
            return;
        }
        start = AddSwapDecision(start);
        if (CanShowRematchUI())
            start = start with { RematchOffered = true };
        m_channel.Publish(start.ToProperties());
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
        PlayReceived(received, sender, confirmedByMaster: false);
    }

    void PlayReceived(Move received, RoomMember? sender, bool confirmedByMaster)
    {
        if (!AcceptMove(received, sender, confirmedByMaster, out var move, out var why))
        {
            Refuse($"move {received.GetMoveString()} of seat {received.playerNumber} from {sender}: {why}");
            return;
        }
        if (!confirmedByMaster && WaitsForMaster(received, sender))
            return;
        isFirstTurnOFRound = false;
        TurnsThisRound.Add(new TurnRecord(move.playerNumber, LevelMove.Of(highestMoveOnTable), seniorPlayer, LevelMove.Of(move)));
        var mover = allPlayers[move.playerNumber];
        mover.NumberOfPasses = move.expiredTimer ? mover.NumberOfPasses + 1 : 0;
        var hasCards = move.listOfCardsInMove.Count > 0;
        // Shown before it is played: the middle tells a lead by the seat that led before it, and the
        // last hand of a round (asked before the move empties it) is not shown at all.
        if (hasCards && !AmITheLastPlayerInGame())
            handUi?.DisplayMoveOnBoard(move, isLead: move.playerNumber == seniorPlayer);
        else if (!hasCards)
        {
            // A pass leaves the table's cards as they are; only its sound tells of it.
            Sounds.PlaySound("PassMoveSound");
        }
        var changes = Table.Apply(move, Presence());
        PlayedThisRound.AddRange(move.listOfCardsInMove);
        if (currentRoundNumber == 1 && TurnsThisRound.Count == 1) TableUi.PlayerInfoHint.Offer(Host, allPlayerUi, TotalPlayers);
        ActiveControllerOf(move.playerNumber).RemoveTurn();
        mover.RemoveTurn();
        lastPlayedMoveOnTable = move;
        WriteMoveChanges(changes, mover);
        MovesApplied++;
        if (!IsMasterClient)
        {
            GiveTurnOnMove(changes);
            return;
        }
        var idleMember = mover.NumberOfPasses == 2 ? MemberOf(mover.model.photonNetworkId) : null;
        if (idleMember is { IsInactive: false, IsLocal: false })
            m_channel.CloseConnection(idleMember);
        ThrowUpdateMoveReplicationPkg();
        if (IsRematchPopupRequestInQueue && !HasShownRematchUI)
        {
            Send(TableProtocol.ShowRematchUI, RpcTarget.All);
            m_channel.Publish(new TableChanges { RematchShown = true });
        }
        // After the publication: a seat the master plays must not move before the others are told.
        GiveTurnOnMove(changes);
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

    bool AcceptMove(Move received, RoomMember? sender, bool confirmedByMaster, out Move move, out string why)
    {
        var seat = received.playerNumber;
        var seatId = seat >= 0 && seat < allPlayers.Count ? allPlayers[seat].model.photonNetworkId : "";
        var from = new MoveSender(
            IsSeatsMember: confirmedByMaster || (sender is not null && sender.UserId == seatId),
            IsMaster: IsMaster(sender),
            MasterPlaysSeat: IsAiActiveForPlayer(seatId),
            IsLastSeatHolding: AmITheLastPlayerInGame());
        // A seat nobody has taken yet has an empty hand on the table but no controller to play it.
        move = received;
        why = seat >= allPlayers.Count ? "no such seat" : Table.Check(received, from, out move) ?? "";
        return why.Length == 0;
    }

    SeatPresence Presence()
    {
        var absent = new bool[TotalPlayers];
        foreach (var seat in allPlayers)
        {
            var id = seat.model.photonNetworkId;
            absent[seat.playerNumber] = !IsActiveInRoom(id) && !IsAiActiveForPlayer(id);
        }
        return new SeatPresence(HowManyPlayersHaveDc(), absent);
    }

    /// <summary>The changes of a played move as the master publishes them.</summary>
    void WriteMoveChanges(MoveChanges changes, PlayerController mover)
    {
        var move = changes.Move;
        var moverId = mover.model.photonNetworkId;
        var hasCards = move.listOfCardsInMove.Count > 0;
        var finisher = hasCards ? changes.FinisherScore : null;
        Dictionary<string, ScoreData>? scores = null;
        if (finisher is { } score)
        {
            scores = new Dictionary<string, ScoreData>(StringComparer.Ordinal) { [moverId] = new ScoreData(score.Total, score.Round) };
            foreach (var seat in changes.ZeroedSeats)
                if (seat < allPlayers.Count)
                    scores[allPlayers[seat].model.photonNetworkId] = new ScoreData(GetScore(seat).total, 0);
        }
        modifications.Clear();
        new TableChanges
        {
            Order = TableChangesOrder.Move,
            Hands = new Dictionary<string, IReadOnlyList<string>>(1, StringComparer.Ordinal) { [moverId] = changes.HandLeft },
            Scores = scores ?? TableChanges.NoScores,
            HasLastPlayedMove = hasCards,
            LastPlayedMove = hasCards ? MoveJson.ToJson(move) : null,
            LastRoundWinner = finisher is not null && changes.WonRound ? move.playerNumber : null,
            GameState = finisher is not null && changes.RoundOver ? ARoundFinished() : null,
            AllFinished = finisher is not null && changes.LastHandLeft ? TableProtocol.AllFinishedValue : null,
            RoundState = new RoundStatePacket(changes.Turn, changes.Senior),
        }.WriteTo(modifications);
    }

    public void ThrowUpdateMoveReplicationPkg()
    {
        if (modifications.Count == 0)
            return;
        // When the same changes end the round, the last hand is not played: every other member applies
        // the end of the round first and would ignore that move, so the copies would part.
        if (modifications.ContainsKey(TableProtocol.AllFinished) && !modifications.ContainsKey(TableProtocol.GameState))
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
            m_channel.Publish(modifications.DeepCopy());
            if (last is not null)
                ActiveControllerOf(last.playerNumber).ThrowAllPlayerCards();
            return;
        }
        m_channel.Publish(modifications.DeepCopy());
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
        if (!wholeRoomTable && sender is null && IsMasterClient && TakeHandsFromServer(propertiesThatChanged))
            return;
        if (!wholeRoomTable && IsMaster(sender))
            PlayConfirmedMove(propertiesThatChanged, sender);
        if (!wholeRoomTable && !IsMaster(sender))
        {
            if (propertiesThatChanged[TableProtocol.MaxScore] is int raised && raised > currentMaxScore)
                currentMaxScore = raised;
            foreach (var key in propertiesThatChanged.Keys)
                if (key != TableProtocol.MaxScore && TableProtocol.IsPlayProperty(key))
                    Refuse($"room property {key} from {sender}, not the master client");
            return;
        }
        modifications.Clear();
        if (!TableChanges.TryRead(propertiesThatChanged, out var changes, out var problems))
            foreach (var problem in problems)
                Refuse(problem);
        // The table takes the publication first; the views then show what it holds.
        var publication = BySeat(changes);
        var confirmed = !wholeRoomTable && publication is { Turn: { } t, Senior: { } l } && ConfirmsTurnGivenOnMove(changes, (t, l));
        // A confirmed turn is already the table's; a later move may have moved it on since.
        if (confirmed)
            publication = publication with { Turn = null, Senior = null };
        var dealt = Table.Apply(publication, cardDistributor.GetCardWithKey);
        var any = false;
        foreach (var seat in allPlayers)
        {
            if (publication.Hands.ContainsKey(seat.playerNumber))
            {
                seat.ShowNewHand(dealt.Contains(seat.playerNumber), true);
                any = true;
            }
            else if (changes.HandCounts.TryGetValue(seat.model.photonNetworkId, out var count))
            {
                // A hand this member is told only the size of.
                seat.UpdateHiddenHand(count ?? 0, true);
                any = true;
            }
            if (publication.Scores.TryGetValue(seat.playerNumber, out var score))
            {
                SeatUi(seat)?.SetNameAndScore(seat.model.playerName, score.Total);
                if (score.Round == TotalPlayers - 1 && !hasShownCrown)
                    ShowCrown(seat.playerNumber);
                any = true;
            }
        }
        if (changes.LastRoundWinner is { } lrw)
        {
            if (!hasShownCrown && lrw >= 0 && lrw < allPlayers.Count)
                ShowCrown(lrw);
            else if (hasShownCrown && lrw == -1)
                HideAllCrowns();
        }
        if (!isCardDistributed && allPlayers.Find(p => p.isLocalPlayer) is { } local && local.carDeck.Count > 0)
            isCardDistributed = true;
        if (changes.RoundState is { } rs)
        {
            OnSwapUiVisibilityChange(false);
            if (!confirmed)
                ShowTurn(publication.Turn is not null, rs);
        }
        if (propertiesThatChanged[TableProtocol.RoundState] is string)
            any = true;
        if (changes.GameState is { } gs)
        {
            SetCurrentGameState(gs, false);
            any = true;
        }
        if (changes.Swap is { } swap)
            OnSwapPacketReceived(swap);
        if (changes.RematchOffered is true)
            IsRematchPopupRequestInQueue = true;
        if (changes.MaxScore is { } ms)
            currentMaxScore = ms;
        if (changes.RoundNumber is { } crn)
        {
            currentRoundNumber = crn;
            // Published with a round's deal: the cards of an earlier round may be dealt again.
            Table.ForgetPlayedCards();
        }
        if (any && !wholeRoomTable)
        {
            PublicationsApplied++;
            PublicationApplied?.Invoke();
        }
    }

    /// <summary>A publication keyed by user id, as the table's seats; what names no seat is left out.</summary>
    TablePublication BySeat(TableChanges changes)
    {
        Dictionary<int, IReadOnlyList<string>>? hands = null;
        Dictionary<int, SeatScore>? scores = null;
        foreach (var seat in allPlayers)
        {
            var id = seat.model.photonNetworkId;
            if (changes.Hands.TryGetValue(id, out var keys))
                (hands ??= new())[seat.playerNumber] = keys;
            if (changes.Scores.TryGetValue(id, out var score))
                (scores ??= new())[seat.playerNumber] = new SeatScore(score.total, score.round);
        }
        var turn = changes.RoundState is { } rs ? TurnOf(rs) : null;
        // "fck" names the card itself; "fc" alone names a spade.
        var opening = changes.OpeningCard is { } key && cardDistributor.GetCardWithKey(key) is not null ? key
            : changes.FirstCard is { } fc ? CardData.GetKeyForCard(0, fc) : null;
        return new TablePublication
        {
            Hands = (IReadOnlyDictionary<int, IReadOnlyList<string>>?)hands ?? TablePublication.NoHands,
            Scores = (IReadOnlyDictionary<int, SeatScore>?)scores ?? TablePublication.NoScores,
            Turn = turn?.Turn,
            Senior = turn?.Senior,
            OpeningCardKey = opening,
        };
    }

    /// <summary>The turn and lead a round state names, or null when either is not a seat at the table.</summary>
    (int Turn, int Senior)? TurnOf(RoundStatePacket state) =>
        state.playerWithTurn < 0 || state.playerWithTurn >= allPlayers.Count || state.seniorPlayer < 0 || state.seniorPlayer >= allPlayers.Count
            ? null
            : (state.playerWithTurn, state.seniorPlayer);

    /// <summary>
    /// Gives the seats their published hands through the table, then shows them: cards, or, where the
    /// room keeps a hand to its owner, its size. Seats the publication names neither way keep theirs.
    /// </summary>
    void TakeHands(TableChanges changes, TablePublication publication, bool shouldAnimate)
    {
        var dealt = Table.Apply(new TablePublication { Hands = publication.Hands }, cardDistributor.GetCardWithKey);
        foreach (var seat in allPlayers)
        {
            if (publication.Hands.ContainsKey(seat.playerNumber))
                seat.ShowNewHand(dealt.Contains(seat.playerNumber), shouldAnimate);
            else if (changes.HandCounts.TryGetValue(seat.model.photonNetworkId, out var count))
                seat.UpdateHiddenHand(count ?? 0, shouldAnimate);
        }
    }

    /// <summary>
    /// A room that keeps hands to their owners gives a new master the hands it was not told, from the
    /// server itself; the master's duties need every hand. False when the update holds anything else.
    /// </summary>
    bool TakeHandsFromServer(PropertyTable properties)
    {
        if (properties.Count == 0 || properties.Keys.Any(k => !k.StartsWith(TableProtocol.CardsPrefix, StringComparison.Ordinal)))
            return false;
        if (!TableChanges.TryRead(properties, out var changes, out var problems))
            foreach (var problem in problems)
                Refuse(problem);
        TakeHands(changes, BySeat(changes), false);
        Debug($"took {changes.Hands.Count} hands from the server as the new master client");
        return true;
    }

    void ShowCrown(int seat)
    {
        HideAllCrowns();
        SeatUi(seat)?.HideShowCrown(true);
        hasShownCrown = true;
    }

    void HideAllCrowns()
    {
        foreach (var p in allPlayers)
            SeatUi(p)?.HideShowCrown(false);
        hasShownCrown = false;
    }
}
