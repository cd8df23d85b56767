/*
 * Swaps one card between the last round's loser and winner before play starts, and passes a
 * player's card request to a computer teammate. The master's AddSwapDecision either skips the swap
 * or adds a SwapPacket to the round's update, which OnSwapPacketReceived puts on screen. The
 * winner's pick goes from OnACardWasSelected to SetSwapCardB, which checks it and exchanges the
 * cards; the master then publishes both hands through SwappingScenerioPkg and play begins. m_swap
 * and m_swapDone hold the progress, and the delayed steps test the game state again when they run,
 * because the swap may have ended meanwhile.
 */
using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.TableUi;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Table;

namespace Ascent.Game.Session;

// The card swap between rounds and the teammate's card requests.
public sealed partial class GameController
{
    /// <summary>
    /// Raised on the master by ReceiveCardRequest when the asker's teammate is a computer player;
    /// the delayed call there acts only if it is still set.
    /// </summary>
    public bool IsTeamMateRequestACardForSwaping { get; set; }
    public string SwapingCardNumber { get; set; } = "";
    public bool IsTeamMateRequestACard { get; set; }
    public int m_teammateRequestCardCombo { get; set; }

    /// <summary>The card-request panel of the local player (shown to the loser whose teammate won).</summary>
    public bool IsCardRequestPanelShown { get; private set; }

    public bool IsNoSwapPopupShown { get; private set; }

    SwapPacket? m_swap;
    /// <summary>
    /// Turns true as soon as a card is accepted, before the cards move, so a second choice arriving
    /// during the animation is ignored. Each new packet sets it back to false.
    /// </summary>
    bool m_swapDone;

    public SwapPacket? CurrentSwap => m_swap;

    /// <summary>
    /// Clears this one flag; IsTeamMateRequestACardForSwaping and SwapingCardNumber keep their
    /// values.
    /// </summary>
    public void ClearTeamMateRequestedACardFromAI() => IsTeamMateRequestACard = false;

    bool ShouldShowCardRequestPanel()
    {
        var loser = GetLastRoundLosingPlayer();
        var winner = GetLastRoundWinningPlayer();
        // Teammates sit two seats apart, so at a table of four their numbers add up to 2 (seats 0
        // and 2) or 4 (seats 1 and 3). The same sums come from 1 + 1 and 2 + 2, which the last
        // test rules out.
        return LocalSeat == loser && (loser + winner) is 2 or 4 && loser != winner;
    }

    /// <summary>The master's swap decision at the start of a later round, added to the round's update.</summary>
    TableChanges AddSwapDecision(TableChanges start)
    {
        var loser = GetLastRoundLosingPlayer();
        var winner = GetLastRoundWinningPlayer();
        var loserHand = cardDistributor.GetPlayerCardDeck(loser);
        start = start with { RoundState = new RoundStatePacket(winner, winner) };
        // A loser holding both of these cards gives nothing away: the round goes straight to play
        // with the winner leading, as set just above, and no Swap is added.
        if (loserHand.CheckIfCardExists("14") && loserHand.CheckIfCardExists("15"))
        {
            Send(TableProtocol.ShowNoSwapPopup, RpcTarget.All);
            return start with { GameState = GameState.gamePlaying };
        }
        // The loser's card is fixed here by GetBestCardIndex, or left as an empty key when the
        // hand has no cards. The winner's key stays empty because the choice is still to come, and
        // OnSwapPacketReceived shows no second card for it.
        return start with
        {
            GameState = GameState.cardSwapping,
            Swap = new SwapPacket
            {
                losingCardKey = loserHand.Count > 0 ? loserHand.Deck[loserHand.GetBestCardIndex()].Key : "",
                losingPlayer = allPlayers[loser].model.playerName,
                winningCardKey = "",
                winningPlayer = allPlayers[winner].model.playerName,
            },
        };
    }

    void ShowNoSwapPopup()
    {
        IsNoSwapPopupShown = true;
        m_services.Popups.ShowPopup("NO SWAP", "No Swap Occured", "OK", null);
    }

    void OnSwapPacketReceived(SwapPacket swap)
    {
        // The packet is stored and the done mark reset before anything is shown, since
        // WatchForSilentWinner at the end reads that mark. OnPlayerReJoinedRoom also comes through
        // here to restore a swap in progress.
        m_swap = swap;
        m_swapDone = false;
        swapUi?.SetCardA(cardDistributor.GetCardWithKey(swap.losingCardKey), swap.losingPlayer);
        swapUi?.SetCardB(swap.winningCardKey.Length == 0 ? null : cardDistributor.GetCardWithKey(swap.winningCardKey), swap.winningPlayer);
        if (swapUi is { IsShowing: false })
            swapUi.Show();
        OnSwapUiVisibilityChange(true);
        WatchForSilentWinner();
    }

    /// <summary>
    /// The master's time for a round winner that stays connected but never chooses: the winner's own
    /// automatic choice, plus the margin the master keeps on move times, so that the winner's own
    /// choice, when it comes, is the one every member sees first.
    /// </summary>
    public const double SilentWinnerSwapSeconds = GameUi.SwapDeadlineDelay + GameUi.SwapAutoThrowSeconds + MoveTimerClientServerDiff;

    const string SilentWinnerCall = "SilentWinnerSwapChoice";

    void WatchForSilentWinner()
    {
        // Cancelling first leaves at most one watch pending, timed from the latest packet.
        CancelInvoke(SilentWinnerCall);
        if (!IsMasterClient || m_swapDone)
            return;
        Invoke(SilentWinnerCall, SilentWinnerSwapSeconds, () =>
        {
            // Mastership, game state and the choice itself can all change during the wait, so each
            // is tested again before the master chooses for the winner.
            if (!IsMasterClient || currentGameState != GameState.cardSwapping || m_swapDone)
                return;
            var winner = GetLastRoundWinningPlayer();
            if (winner >= allPlayers.Count)
                return;
            Warn($"the round winner (seat {winner}) has not chosen a swap card: the master chooses for it");
            ActiveControllerOf(winner).AutoThrowCard();
        });
    }

    public void OnSwapUiVisibilityChange(bool visibility)
    {
        if (visibility && DealingAnimation is not null)
            DealingAnimation.forceHideAnimation = true;
        // Other seats get their card blocker lifted while the swap is shown and put back
        // afterwards. Their card requests are hidden in both cases; the local seat is left alone.
        foreach (var seat in allPlayers)
        {
            if (seat.isLocalPlayer)
                continue;
            SeatUi(seat)?.ShowCardHolderBlocker(!visibility);
            SeatUi(seat)?.HideRequestCard();
        }
    }

    void OnACardWasSelected(int playerNumber, CardController cardController)
    {
        if (currentGameState != GameState.cardSwapping || playerNumber != GetLastRoundWinningPlayer())
            return;
        // Nothing is changed here: the choice is sent to all members, this one included, and
        // SetSwapCardB does the work on each copy.
        Send(TableProtocol.SetSwapCardB, RpcTarget.All, cardController.Key, allPlayers[playerNumber].model.playerName);
    }

    void SetSwapCardB(string cardKey, string playerName, RoomMember? sender)
    {
        var winner = GetLastRoundWinningPlayer();
        var loser = GetLastRoundLosingPlayer();
        if (winner >= allPlayers.Count || loser >= allPlayers.Count)
            return;
        var winnerId = allPlayers[winner].model.photonNetworkId;
        // The master is accepted besides the winner because it sends the choice for a computer
        // player or a silent winner.
        if (!IsMaster(sender) && sender?.UserId != winnerId)
        {
            Refuse($"SetSwapCardB from {sender}, neither the round winner nor the master client");
            return;
        }
        if (currentGameState != GameState.cardSwapping || m_swap is null || m_swapDone)
        {
            Debug("swap card outside a swap ignored");
            return;
        }
        var winnerHand = allPlayers[winner].carDeck;
        var loserHand = allPlayers[loser].carDeck;
        // Kept in a local because Exchange may run after an animation, when m_swap could already
        // hold another packet.
        var cardA = m_swap.losingCardKey;
        // Whether a card above ten may be given depends on the winner's whole hand: a member not told it
        // leaves the card to the master, whose publication of the swapped hands settles the swap here.
        if (winnerHand.HiddenCount > 0 && CardData.GetCardMaxWeight(cardKey) > 10)
        {
            Debug($"swap card {cardKey} of a hand this member is not told: the master judges it");
            return;
        }
        if (Table.CheckSwap(winner, loser, cardA, cardKey) is { } why)
        {
            Refuse(why);
            return;
        }
        // Set before the animation starts, which also keeps the silent winner's timer from
        // choosing again.
        m_swapDone = true;
        swapUi?.SetCardB(cardDistributor.GetCardWithKey(cardKey), playerName);
        void Exchange()
        {
            // The master's publication of the swapped hands may have come first; it is what all hold.
            if (m_destroyed || currentGameState != GameState.cardSwapping)
                return;
            var a = cardDistributor.GetCardWithKey(cardA);
            var b = cardDistributor.GetCardWithKey(cardKey);
            // Both cards are looked up before either hand is touched, so a missing one leaves the
            // hands as they were rather than half exchanged.
            if (a is null || b is null)
                return;
            loserHand.RemoveCardFromDeck(cardA);
            winnerHand.AddToDeck(a);
            winnerHand.SortCards();
            winnerHand.RemoveCardFromDeck(cardKey);
            loserHand.AddToDeck(b);
            loserHand.SortCards();
            SeatUi(winner)?.RefreshPlayerUi();
            SeatUi(loser)?.RefreshPlayerUi();
            if (IsMasterClient)
                SwappingScenerioPkg();
        }
        // With a swap panel, Exchange is handed to it as a callback; without one, the cards change
        // hands at once.
        if (swapUi is not null)
            swapUi.SwapCards(Exchange);
        else
            Exchange();
    }

    /// <summary>
    /// Ends the swap for the whole table in one publication: both hands, the playing state, the
    /// lead and the cleared swap go together. The loser gets the turn and the lead, whereas a
    /// skipped swap leaves them with the winner. The hands are sent as this copy holds them, so
    /// calling it before an exchange publishes them unswapped, as the timeout in OnPlayerLeftRoom
    /// may do.
    /// </summary>
    public void SwappingScenerioPkg()
    {
        var loser = GetLastRoundLosingPlayer();
        var winner = GetLastRoundWinningPlayer();
        if (loser >= allPlayers.Count || winner >= allPlayers.Count)
            return;
        var loserId = allPlayers[loser].model.photonNetworkId;
        var winnerId = allPlayers[winner].model.photonNetworkId;
        m_channel.Publish(new TableChanges
        {
            Order = TableChangesOrder.Swap,
            Hands = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal)
            {
                [loserId] = allPlayers[loser].carDeck.GetAllCardKeys(),
                [winnerId] = allPlayers[winner].carDeck.GetAllCardKeys(),
            },
            GameState = GameState.gamePlaying,
            RoundState = new RoundStatePacket(loser, loser),
            ClearsSwap = true,
        });
    }

    // ---- card requests ----

    public void LocalPlayerSelectedCardChoice(string cardNumber)
    {
        var stamp = Host.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Send(TableProtocol.ReceiveCardRequest, RpcTarget.AllBufferedViaServer, "0_" + cardNumber, LocalUserId, stamp);
    }

    void ReceiveCardRequest(string message, string userId, long timeStamp, RoomMember? sender)
    {
        // A request counts only when its sender is the user it names; CheckCardRequest also reads
        // the card number out of the message.
        if (TableState.CheckCardRequest(message, sender is not null && sender.UserId == userId, out var n) is { } why)
        {
            Refuse($"card request for {userId} from {sender}: {why}");
            return;
        }
        var number = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (userId != LocalUserId)
            foreach (var ui in allPlayerUi)
                if (ui?.myController?.model.photonNetworkId == userId)
                    ui.ShowRequestCard(message);
        if (!IsMasterClient)
            return;
        var seat = SeatOf(userId);
        if (seat is null)
            return;
        // The request goes to the asker's teammate only, and only a computer teammate acts on it.
        var mate = allPlayers[(seat.playerNumber + 2) % TotalPlayers];
        // At a table of four, seat 3 asks seat (3 + 2) % 4 = 1. With two seats the sum leads back
        // to the asker, which the first test catches.
        if (mate == seat || allAIPlayers.Find(a => a.playerNumber == mate.playerNumber) is not { } ai)
            return;
        IsTeamMateRequestACardForSwaping = true;
        SwapingCardNumber = number;
        Invoke("CardRequestForAI", 2, () =>
        {
            // Within the two seconds the person may have returned and removed this computer
            // player, or the swap may have ended. It must also be the round winner's seat, as the
            // winner is the one who chooses.
            if (IsTeamMateRequestACardForSwaping && allAIPlayers.Contains(ai) && currentGameState == GameState.cardSwapping &&
                ai.playerNumber == GetLastRoundWinningPlayer())
                ai.MakeMoveAfterRandomTime();
        });
    }
}
