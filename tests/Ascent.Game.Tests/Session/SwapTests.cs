/*
 * Follows the card swap between rounds 1 and 2 at a four-seat table, from the loser's best card
 * going to the winner to the card that comes back. AfterFirstRound lets the seats play until every
 * copy is in roundFinished; a test then reads winner and loser from the master's game and may idle
 * a seat, take it offline or script the next deal before running on. Expected cards have to be
 * read after the swap state is reached and before play resumes, because the hands change in
 * between. Times are seconds of the table's own clock, and each test ends by requiring that the
 * members' copies never diverged.
 */
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Cards;
using Ascent.Rules.Table;

namespace Ascent.Game.Tests.Session;

public class SwapTests
{
    /// <summary>
    /// The caller owns the returned table and must dispose of it. Seats are left active, since they
    /// have to play the round themselves; a test that needs an idle seat sets that afterwards.
    /// </summary>
    static TableWorld AfterFirstRound(GamePlayType mode, int seed, GameRoomType roomType = GameRoomType.Public)
    {
        var table = new TableWorld(4, mode, GameCategory.Casual, roomType, seed);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.roundFinished), 600), "the first round never ended");
        return table;
    }

    /// <summary>
    /// Compares the hand with a sorted copy and leaves the list itself alone. Weight decides first
    /// and the ordinal key breaks ties, so at equal weight 0_5 must stand before 1_5. An empty hand
    /// counts as sorted.
    /// </summary>
    static bool Sorted(List<string> keys) =>
        keys.SequenceEqual(keys.OrderBy(k => CardData.GetCardMaxWeight(k)).ThenBy(k => k, StringComparer.Ordinal));

    [Fact]
    public void The_loser_gives_the_best_card_the_winner_gives_one_back_and_the_loser_leads()
    {
        using var table = AfterFirstRound(GamePlayType.Solo, seed: 31);
        var master = table.Master;
        int winner = master.G.GetLastRoundWinningPlayer(), loser = master.G.GetLastRoundLosingPlayer();
        Assert.True(table.RunUntil(() => table.AllIn(GameState.cardSwapping), 30));
        var swap = master.G.CurrentSwap!;
        // Both hands are copied before any card moves, so the later comparisons have a starting
        // point. They are in ascending order, which makes the last key, loserDealt[^1], the best
        // card.
        var loserDealt = master.G.allPlayers[loser].carDeck.GetAllCardKeys();
        var winnerDealt = master.G.allPlayers[winner].carDeck.GetAllCardKeys();
        Assert.Equal(loserDealt[^1], swap.losingCardKey);
        Assert.Equal("", swap.winningCardKey);
        Assert.Equal(master.G.allPlayers[loser].model.playerName, swap.losingPlayer);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 40));

        var g = master.G;
        var loserNow = g.allPlayers[loser].carDeck.GetAllCardKeys();
        var winnerNow = g.allPlayers[winner].carDeck.GetAllCardKeys();
        Assert.Contains(swap.losingCardKey, winnerNow);
        Assert.DoesNotContain(swap.losingCardKey, loserNow);
        // Except leaves the keys the loser did not hold before, and Single insists on exactly one.
        // The next checks trace that card to the winner's dealt hand and hold it to a weight of 10
        // at most.
        var given = Assert.Single(loserNow.Except(loserDealt));
        Assert.Contains(given, winnerDealt);
        Assert.True(CardData.GetCardMaxWeight(given) <= 10);
        Assert.True(Sorted(loserNow) && Sorted(winnerNow));
        Assert.All(table.Seats, s => Assert.Equal((loser, loser), (s.G.currentTurn, s.G.seniorPlayer)));
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void A_loser_dealt_both_jokers_makes_no_swap_and_the_winner_leads()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 32);
        var master = table.Master;
        // The loser of round 1 is unknown when the plan is set, so the lambda asks for it only
        // when round 2 is dealt. For other rounds it returns null and scripts nothing.
        master.Deal.Plan = n => n == 2 ? ScriptedDeal.Hands(5, (master.G.GetLastRoundLosingPlayer(), ["14", "15"])) : null;
        Assert.True(table.RunUntil(() => table.AllIn(GameState.roundFinished), 600));
        int winner = master.G.GetLastRoundWinningPlayer(), loser = master.G.GetLastRoundLosingPlayer();
        // States are collected as they change, so even a brief cardSwapping would be caught.
        // Subscribing after round 1 has ended limits the set to what follows.
        var states = new HashSet<GameState>();
        master.G.OnGameStateChanged += s => states.Add(s);
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentRoundNumber == 2 && s.G.currentGameState == GameState.gamePlaying), 40));
        Assert.DoesNotContain(GameState.cardSwapping, states);
        Assert.All(table.Seats, s => Assert.True(s.Popups.Has("NO SWAP")));
        Assert.All(table.Seats, s => Assert.Equal((winner, winner), (s.G.currentTurn, s.G.seniorPlayer)));
        Assert.True(master.G.allPlayers[loser].carDeck.CheckIfCardExists("14") && master.G.allPlayers[loser].carDeck.CheckIfCardExists("15"));
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void A_winner_who_does_nothing_gives_the_lowest_card_24_seconds_into_the_swap()
    {
        using var table = AfterFirstRound(GamePlayType.Solo, seed: 33);
        var winnerSeat = table.Master.G.GetLastRoundWinningPlayer();
        var winner = table.Seats.Single(s => s.Local!.playerNumber == winnerSeat);
        winner.Idle = true;
        // The wait is on the winner's own copy, so the time measured below starts when that copy
        // enters the swap.
        Assert.True(table.RunUntil(() => winner.G.currentGameState == GameState.cardSwapping, 30));
        table.Step();
        // The deck is in ascending order, so index 0 is the lowest card.
        var lowest = winner.Local!.carDeck.Deck[0].Key;
        // With the single step above, about 22.55 s have passed here, short of 24, and the swap
        // must still be open. The 3 s run then reaches about 25.55 s, and up to 5 s more are
        // allowed for play to resume.
        table.Run(22.5);
        Assert.All(table.Seats, s => Assert.Equal(GameState.cardSwapping, s.G.currentGameState));
        table.Run(3);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 5));
        var loser = table.Master.G.GetLastRoundLosingPlayer();
        Assert.Contains(lowest, table.Master.G.allPlayers[loser].carDeck.GetAllCardKeys());
        Assert.True(table.Divergences.Count == 0, string.Join("\n", table.Divergences));
    }

    [Fact]
    public void A_computer_teammate_that_won_honours_the_losers_card_request()
    {
        using var table = AfterFirstRound(GamePlayType.TwoVTwo, seed: 34);
        // Make seat 2 (carol) the round's winner and seat 0 (alice, the master) its loser on every copy.
        foreach (var seat in table.Seats)
            seat.Do(() =>
            {
                // Indexed by seat: seat 2 gets the highest round score, 3, and seat 0 the lowest,
                // 0. Totals are kept. Every copy must get the same scores, or they would disagree
                // about who swaps.
                var g = seat.G;
                int[] rounds = [0, 2, 3, 1];
                for (var s = 0; s < 4; s++)
                    g.Table.SetScore(s, new SeatScore(g.GetScore(s).total, rounds[s]));
            });
        // Carol leaves before the swap begins, so a computer player already holds seat 2 when the
        // card is asked for. From here the waits use table.Live.
        table.Gates["carol"].GoOffline();
        var alice = table["alice"];
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentGameState == GameState.cardSwapping), 40));
        Assert.True(alice.G.IsCardRequestPanelShown);
        Assert.False(table["bob"].G.IsCardRequestPanelShown);
        var ai = Assert.Single(alice.G.allAIPlayers);
        Assert.Equal(2, ai.playerNumber);
        // Picks a number the computer player really holds, once or twice. First throws if there is
        // none, so a changed seed or deal can fail here before the request is tested.
        var number = ai.carDeck.Deck.Select(c => (int)c.myCardData.cardNumber)
            .First(n => ai.carDeck.GetCardCountInDeckFromNumber((CardNumber)n) is 1 or 2);
        var aliceBefore = alice.G.allPlayers[0].carDeck.GetAllCardKeys();
        alice.Do(() => alice.G.LocalPlayerSelectedCardChoice(number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        table.Run(0.5);
        // Bob never saw the request panel, but his copy must show the requested card beside seat
        // 0. The null checks pass over places without a player.
        Assert.True(table["bob"].G.allPlayerUi.Single(u => u?.myController?.playerNumber == 0)!.requestCard.ActiveSelf);
        Assert.True(table.RunUntil(() => table.Live.All(s => s.G.currentGameState == GameState.gamePlaying), 10), "the computer teammate never gave its card");
        var received = Assert.Single(alice.G.allPlayers[0].carDeck.GetAllCardKeys().Except(aliceBefore));
        // A request names a number and no suit, so only the number of the received card is
        // compared.
        Assert.Equal(number, CardData.GetCardNumberFromKey(received));
        Assert.True(alice.G.IsTeamMateRequestACardForSwaping);
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void When_the_winner_leaves_during_the_swap_the_master_gives_its_lowest_card_after_6_seconds()
    {
        using var table = AfterFirstRound(GamePlayType.Solo, seed: 36, GameRoomType.Private);
        var master = table.Master;
        var winnerSeat = master.G.GetLastRoundWinningPlayer();
        var winner = table.Seats.Single(s => s.Local!.playerNumber == winnerSeat);
        // The master has to act for the absent winner, so they must be different seats. This
        // depends on the seed.
        Assert.NotSame(master, winner);
        winner.Idle = true;
        Assert.True(table.RunUntil(() => master.G.currentGameState == GameState.cardSwapping, 30));
        var lowest = master.G.allPlayers[winnerSeat].carDeck.Deck[0].Key;
        table.Gates[winner.UserId].GoOffline();
        // Stops half a second before the 6 s mark to show that the master does not act early. The
        // 2 s allowed below cover that half second and leave 1.5 s to spare, besides the exchange.
        table.Run(5.5);
        Assert.Equal(GameState.cardSwapping, master.G.currentGameState);
        // The card is given at 6 s; play resumes once the exchange has been shown.
        Assert.True(table.RunUntil(() => master.G.currentGameState == GameState.gamePlaying, 2 + Ascent.Game.TableUi.CardSwappingUi.ExchangeSeconds));
        var loser = master.G.GetLastRoundLosingPlayer();
        Assert.Contains(lowest, master.G.allPlayers[loser].carDeck.GetAllCardKeys());
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void A_winners_swap_card_above_ten_is_refused_by_every_member_and_a_legal_one_is_taken()
    {
        using var table = AfterFirstRound(GamePlayType.Solo, seed: 37);
        var master = table.Master;
        var winnerSeat = master.G.GetLastRoundWinningPlayer();
        var winner = table.Seats.Single(s => s.Local!.playerNumber == winnerSeat);
        winner.Idle = true;
        // The winner is dealt a jack and a joker for the next round.
        master.Deal.Plan = n => n == 2 ? ScriptedDeal.Hands(9, (winnerSeat, ["0_11", "14"])) : null;
        Assert.True(table.RunUntil(() => table.AllIn(GameState.cardSwapping), 30));
        table.Run(0.5);
        // ToList takes the snapshots now. A lazy query would be evaluated at the comparison below
        // and would only compare the table with itself.
        var hands = table.Seats.Select(s => TableWorld.Snapshot(s.G)).ToList();
        foreach (var card in new[] { "0_11", "14" })
            winner.Do(() => winner.Player.Client.Rpc("SetSwapCardB", Ascent.Realtime.Protocol.RpcTarget.All, card, winner.Local!.model.playerName));
        // Waits longer than an exchange takes, so a wrongly accepted card would have had time to
        // end the swap before the state is checked.
        table.Run(Ascent.Game.TableUi.CardSwappingUi.ExchangeSeconds + 0.5);
        Assert.All(table.Seats, s => Assert.Equal(GameState.cardSwapping, s.G.currentGameState));
        Assert.Equal(hands, table.Seats.Select(s => TableWorld.Snapshot(s.G)));
        // Only the copies told the winner's hand can judge a card above ten; the others leave it to the master.
        Assert.All(table.Seats, s => Assert.Equal(s == winner || s == master ? 2 : 0, s.G.RefusedMessages.Count(m => m.Contains("swap card"))));

        // The legal card goes out through the same call from the same member, which shows that the
        // two refusals did not close the swap.
        var legal = winner.Local!.carDeck.GetAllCardKeys().First(k => CardData.GetCardMaxWeight(k) <= 10);
        winner.Do(() => winner.Player.Client.Rpc("SetSwapCardB", Ascent.Realtime.Protocol.RpcTarget.All, legal, winner.Local!.model.playerName));
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), Ascent.Game.TableUi.CardSwappingUi.ExchangeSeconds + 2), "the legal card was not taken");
        Assert.Contains(legal, master.G.allPlayers[master.G.GetLastRoundLosingPlayer()].carDeck.GetAllCardKeys());
        Assert.Empty(table.Divergences);
    }

    [Fact]
    public void A_connected_winner_that_never_chooses_has_its_card_chosen_by_the_master()
    {
        using var table = AfterFirstRound(GamePlayType.Solo, seed: 38);
        var winnerSeat = table.Master.G.GetLastRoundWinningPlayer();
        var winner = table.Seats.Single(s => s.Local!.playerNumber == winnerSeat);
        winner.Idle = true;
        Assert.True(table.RunUntil(() => table.AllIn(GameState.cardSwapping), 30));
        var lowest = table.Master.G.allPlayers[winnerSeat].carDeck.Deck[0].Key;
        // A client that never chooses: its own automatic choice never comes.
        var waited = 0.0;
        // The 40 s limit ends the loop if the swap never finishes; the assertion after it then
        // fails with a snapshot of the master's table.
        while (table.Live.Any(s => s.G.currentGameState == GameState.cardSwapping) && waited < 40)
        {
            // Cancelled before every step, so that a choice scheduled again in the meantime cannot
            // fire either.
            winner.Do(winner.G.CancelScheduledMove);
            table.Step();
            // One step is counted as 0.05 s. The sum is compared with a wide range, so rounding
            // does not matter.
            waited += 0.05;
        }
        Assert.True(table.AllIn(GameState.gamePlaying), "the swap stalled: " + TableWorld.Snapshot(table.Master.G));
        // After the winner's own time (4 s + 20 s) and the master's margin, not before.
        Assert.InRange(waited, 24, 32 + Ascent.Game.TableUi.CardSwappingUi.ExchangeSeconds);
        Assert.Contains(lowest, table.Master.G.allPlayers[table.Master.G.GetLastRoundLosingPlayer()].carDeck.GetAllCardKeys());
        Assert.Empty(table.Divergences);
    }
}
