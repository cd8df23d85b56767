/*
 * Plays whole seeded games at a refereed table of four clients and checks the card swap that opens
 * the rounds after the first. Each test hands callbacks to RefereedTable.PlayGame, which calls
 * atSwap with the winner's seat while the table is in state 3 and beforeTurn before an ordinary
 * turn. A callback acts through a client, pumps the world so that the messages arrive, then
 * compares hands, remote calls and log lines with what it noted beforehand. If a callback leaves
 * the swap open, PlayGame sends the winner's lowest card itself so the game can go on. Counters or
 * flags set inside the callbacks are asserted after the game, since a callback that did not run
 * would otherwise pass unnoticed.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Packets;
using Ascent.Rules.Table;

namespace Ascent.Realtime.Tests;

/// <summary>The swap between rounds at a refereed table: the rules' cards, told only to the two seats concerned.</summary>
public sealed class RefereedSwapTests
{
    /// <summary>
    /// The bare key without a user id, which would belong to no single seat; it must not turn up in
    /// a member's updates, even with a null value.
    /// </summary>
    static readonly string[] NoSwapProperties = ["swp"];

    /// <summary>The round points each seat was last told (the last round's), by seat.</summary>
    static int[] RoundPoints(RefereedTable t, int seat) =>
        t.Seats.Select(s => TableRefereeTests.ScoreIn(t.Props(seat), s.UserId).round).ToArray();

    /// <summary>
    /// The loser is the first seat whose last round gave 0 points. The winner's seat only picks
    /// whose view of the scores is read, and the result is -1 if no seat has 0.
    /// </summary>
    static int Loser(RefereedTable t, int winner) => Array.IndexOf(RoundPoints(t, winner), 0);

    static int Weight(string key) => CardData.GetCardMaxWeight(key);

    /// <summary>
    /// Seeds fix the deal, so each case replays the same game. The callback completes the swap
    /// itself, so PlayGame then finds the state no longer 3 and sends no second card.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void The_losers_best_card_goes_for_the_winners_and_only_those_two_seats_are_told_them(int seed)
    {
        var t = new RefereedTable(seed);
        var swaps = 0;
        t.PlayGame(atSwap: winner =>
        {
            var loser = Loser(t, winner);
            // During a swap the turn is the winner's, so the seat passed in must be the one told 3
            // points for the last round.
            Assert.Equal(3, RoundPoints(t, winner)[winner]);
            var told = t.SwapTold(loser)!;
            var a = told.losingCardKey;
            Assert.Equal(a, t.SwapTold(winner)!.losingCardKey);
            Assert.Equal("", told.winningCardKey);
            // Both hands are read before the card is sent, because after the pump the properties
            // hold the swapped hands.
            var loserBefore = t.Hand(loser);
            var winnerBefore = t.Hand(winner);
            // The best card by the rules: none in the loser's hand weighs more.
            Assert.Equal(loserBefore.Max(Weight), Weight(a));
            var b = t.HonestSwapCard(winner);
            // A game has several swaps and each leaves calls behind in the clients' lists. Noting
            // the counts here lets the checks below skip what was heard earlier.
            var heard = t.Seats.Select(s => s.Rpcs.Count).ToArray();
            t.SendSwapCard(winner, b);
            t.World.Pump();

            Assert.Equal(0, t.State);
            // After the swap the loser has the turn and is also the senior player, so it opens the
            // round.
            Assert.Equal((loser, loser), t.RoundState());
            // Both sides are sorted because only the content of the hands matters here, not the
            // order in which the swapped card was put in.
            Assert.Equal(loserBefore.Except([a]).Append(b).Order(), t.Hand(loser).Order());
            Assert.Equal(winnerBefore.Except([b]).Append(a).Order(), t.Hand(winner).Order());
            Assert.Null(t.SwapTold(loser));
            Assert.Null(t.SwapTold(winner));
            // The loser is told the winner's card by the server alone; nobody else hears of it.
            Assert.Contains(t.Seats[loser].Rpcs.Skip(heard[loser]), r => r.Name == "SetSwapCardB" && r.SenderActorNumber == 0 && (string?)r.Args[0] == b);
            // The other two seats may not hear the card from the winner or the server; only a call
            // made by the seat itself would be let through.
            foreach (var other in Enumerable.Range(0, 4).Where(s => s != loser && s != winner))
                Assert.DoesNotContain(t.Seats[other].Rpcs.Skip(heard[other]), r => r.Name == "SetSwapCardB" && r.Sender?.UserId != t.Seats[other].UserId);
            swaps++;
        });

        Assert.True(swaps > 0);
        // Honest play must cause no refusal at all, which also shows that the winner's card was
        // accepted rather than given for it after a timeout.
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("refused"));
        TableRefereeTests.AssertScoresByTheRules(t, 21);
        // No member was ever told a swap that was not its own, nor a public one.
        foreach (var member in t.Seats)
            foreach (var (changes, _) in member.RoomUpdates)
                foreach (var key in changes.Keys.Where(k => k.StartsWith("swp", StringComparison.Ordinal)))
                {
                    Assert.DoesNotContain(key, NoSwapProperties);
                    // A null value is a removal and names no card, so it is accepted under another
                    // member's key; a real value must be under the member's own.
                    if (changes[key] is not null)
                        Assert.Equal("swp_" + member.UserId, key);
                }
    }

    /// <summary>
    /// Runs without callbacks: the games are played to the end and the rounds are then rebuilt from
    /// the updates the clients recorded.
    /// </summary>
    [Fact]
    public void Every_later_round_swaps_unless_the_loser_holds_both_jokers_and_then_all_are_shown_no_swap()
    {
        var rounds = 0;
        var noSwaps = 0;
        foreach (var seed in new[] { 5, 9, 12 })
        {
            var t = new RefereedTable(seed);
            t.PlayGame();
            // Each later round's start as every member was told it, with the loser's own hand.
            var starts = t.Seats[0].RoomUpdates.Where(u => u.Sender is null && u.Changes["crn"] is int and > 1).Select(u => u.Changes).ToList();
            var popups = t.Seats[0].Rpcs.Count(r => r.Name == "ShowNoSwapPopup" && r.SenderActorNumber == 0);
            // Counted afresh for each seed, because the popups it is compared with come from one
            // game's client only.
            var seen = 0;
            foreach (var start in starts)
            {
                // Points are taken from the round's own start update, since the room's current
                // properties already describe the end of the game.
                var points = t.Seats.Select(s => TableRefereeTests.ScoreIn(start, s.UserId).round).ToArray();
                var winner = Array.IndexOf(points, 3);
                var loser = Array.IndexOf(points, 0);
                var round = (int)start["crn"]!;
                // The hand is looked up in the loser's own updates, matched by round number,
                // because seat 0 is not told another seat's cards.
                var loserStart = t.Seats[loser].RoomUpdates.First(u => u.Sender is null && u.Changes["crn"] is int n && n == round).Changes;
                var hand = (string[])loserStart["cards_" + t.Seats[loser].UserId]!;
                var jokers = hand.Contains("14") && hand.Contains("15");
                Assert.True(RoundStatePacket.TryFromJson(start["rs"] as string, out var rs));
                // The winner holds the turn in both cases: in state 3 to give a card, in state 0
                // to play at once.
                Assert.Equal((winner, winner), (rs.playerWithTurn, rs.seniorPlayer));
                Assert.Equal(jokers ? 0 : 3, start["gs"]);
                if (jokers)
                    seen++;
                rounds++;
            }
            Assert.Equal(seen, popups);
            noSwaps += seen;
        }
        // Without enough later rounds, and at least one with both jokers, the loop above could
        // pass with one of its branches untried.
        Assert.True(rounds > 6);
        Assert.True(noSwaps > 0, "no game of these seeds dealt both jokers to a loser");
    }

    [Fact]
    public void A_swap_card_from_another_seat_of_a_card_not_allowed_or_outside_a_swap_is_refused_and_told_to_nobody()
    {
        // The low target keeps the game short; one swap is enough for this test.
        var t = new RefereedTable(seed: 4, target: 6);
        var checkedOnce = false;
        t.PlayGame(
            beforeTurn: turn =>
            {
                // Sent on ordinary turns, when no swap is open, so each one must be refused. The
                // honest move that PlayGame sends next still has to work.
                if (t.Hand(turn).Length > 0)
                    t.SendSwapCard(turn, t.Hand(turn)[0]);
            },
            atSwap: winner =>
            {
                if (checkedOnce)
                    return;
                var loser = Loser(t, winner);
                var third = Enumerable.Range(0, 4).First(s => s != winner && s != loser);
                var hand = t.Hand(winner);
                var a = t.SwapTold(winner)!.losingCardKey;
                // A card above ten is a bad choice only while the hand also holds one of ten or
                // below. If there is no such pair this stays null and the case is left out.
                var high = hand.FirstOrDefault(k => Weight(k) > 10 && hand.Any(l => Weight(l) <= 10));
                // Two wrong senders, then the loser's own card, a key that is no card, and a call
                // without the user id that SendSwapCard adds.
                var bad = new List<Action>
                {
                    () => t.SendSwapCard(loser, t.Hand(loser)[0]),
                    () => t.SendSwapCard(third, t.Hand(third)[0]),
                    () => t.SendSwapCard(winner, a),
                    () => t.SendSwapCard(winner, "not a card"),
                    () => t.Seats[winner].Do(c => c.Rpc("SetSwapCardB", RpcTarget.All, hand[0])),
                };
                if (high is not null)
                    bad.Add(() => t.SendSwapCard(winner, high));
                // The calls made before ordinary turns have already logged the same text, so only
                // the increase counts: 5 for the list, or 6 with the high card.
                var before = t.Log.Lines.Count(l => l.Contains("referee refused SetSwapCardB"));
                foreach (var b in bad)
                    b();
                t.World.Pump();

                Assert.Equal(bad.Count, t.Log.Lines.Count(l => l.Contains("referee refused SetSwapCardB")) - before);
                // The swap must still be open after the bad calls, so that PlayGame can finish it
                // with an honest card.
                Assert.Equal(3, t.State);
                // Only a member's own call runs where it was made; none reached anyone else.
                Assert.All(t.Seats, s => Assert.DoesNotContain(s.Rpcs, r => r.Name == "SetSwapCardB" && r.Sender?.UserId != s.UserId));
                checkedOnce = true;
            });

        Assert.True(checkedOnce);
        Assert.Contains(t.Log.Lines, l => l.Contains("no swap is being made"));
        Assert.Contains(t.Log.Lines, l => l.Contains("only a card of ten or below"));
        Assert.Contains(t.Log.Lines, l => l.Contains("only the round's winner"));
        TableRefereeTests.AssertScoresByTheRules(t, 6);
    }

    [Theory]
    // the winner is gone, at a private table (no computer player), earliest and latest seconds of its card
    [InlineData(false, false, 28, 28)]
    [InlineData(true, true, 6, 6)]
    [InlineData(true, false, 7.6, 9.6)]
    public void A_winner_who_gives_no_card_or_is_gone_has_its_card_given_after_its_time(bool gone, bool privateTable, double earliest, double latest)
    {
        // Room type 2 makes the table private, where a missing winner is not replaced by a
        // computer player; null leaves the default properties.
        var t = new RefereedTable(seed: 4, target: 6, privateTable ? new PropertyTable { ["gameRoomType"] = 2 } : null);
        var checkedOnce = false;
        t.PlayGame(atSwap: winner =>
        {
            if (checkedOnce)
                return;
            var loser = Loser(t, winner);
            var winnerBefore = t.Hand(winner);
            var a = t.SwapTold(loser)!.losingCardKey;
            // The lowest card is what the referee is expected to give, unless the computer
            // player's own choice below replaces it.
            var given = winnerBefore.OrderBy(Weight).First();
            if (gone && !privateTable)
            {
                // The computer player's choice by the rules' search, if the rules let a winner give it.
                var hand = new PlayerCardDeck();
                foreach (var key in winnerBefore)
                    hand.AddToDeck(CardCatalog.All.First(c => c.cardKey == key));
                hand.SortCards();
                // The search counts only if it returns exactly one card and the rules allow that
                // card; otherwise the lowest card stands.
                if (hand.SelectCardForSwaping().listOfCardsInMove is [var chosen] && TableState.IsSwapCardAllowed(hand, chosen))
                    given = chosen;
            }
            if (gone)
            {
                // Leaving as inactive keeps the seat for the room's 60 seconds, longer than the
                // time advanced below, so the winner can rejoin.
                t.Seats[winner].Do(c => c.LeaveRoom(becomeInactive: true));
                t.World.Pump();
            }
            // Brackets the moment from both sides. For 7.6 to 9.6 the clock stops at 7.5 with the
            // swap still open, then moves 2.2 to 9.7, by which time it must be done.
            t.World.Advance(TimeSpan.FromSeconds(earliest - 0.1));
            t.World.Pump();
            Assert.Equal(3, t.State);
            t.World.Advance(TimeSpan.FromSeconds(latest - earliest + 0.2));
            t.World.Pump();

            Assert.Equal(0, t.State);
            Assert.Equal((loser, loser), t.RoundState());
            Assert.Contains(t.Seats[loser].Rpcs, r => r.Name == "SetSwapCardB" && r.SenderActorNumber == 0 && (string?)r.Args[0] == given);
            Assert.Contains(given, t.Hand(loser));
            Assert.DoesNotContain(a, t.Hand(loser));
            if (gone)
            {
                // The winner must be back in the room before its hand can be read, and PlayGame
                // then goes on with a full table.
                t.Seats[winner].Do(c => c.RejoinRoom(t.Room));
                t.World.Pump();
            }
            else
                // A winner that is there but silent is told the card given for it.
                Assert.Contains(t.Seats[winner].Rpcs, r => r.Name == "SetSwapCardB" && r.SenderActorNumber == 0 && (string?)r.Args[0] == given);
            Assert.Equal(winnerBefore.Except([given]).Append(a).Order(), t.Hand(winner).Order());
            checkedOnce = true;
        });

        Assert.True(checkedOnce);
        Assert.Contains(t.Log.Lines, l => l.Contains(gone && !privateTable ? "the computer player of seat" : "gave no swap card"));
        TableRefereeTests.AssertScoresByTheRules(t, 6);
    }

    [Fact]
    public void Only_the_losers_request_to_its_teammate_the_winner_is_relayed_during_a_swap()
    {
        var t = new RefereedTable(seed: 12);
        // Sends a request for a seat; the asker named in it is that seat unless another id is
        // given, which lets a test forge it.
        void Ask(int seat, string card, string? asker = null) =>
            t.Seats[seat].Do(c => c.Rpc("ReceiveCardRequest", RpcTarget.AllBufferedViaServer, card, asker ?? t.Seats[seat].UserId, 1_000L));
        int Refusals() => t.Log.Lines.Count(l => l.Contains("referee refused ReceiveCardRequest"));
        int Heard(int seat) => t.Seats[seat].Rpcs.Count(r => r.Name == "ReceiveCardRequest");
        var (relayed, refusedLoser) = (0, 0);
        t.PlayGame(
            beforeTurn: turn =>
            {
                // No swap is open on an ordinary turn, so even a well-formed request must add
                // exactly one refusal.
                var before = Refusals();
                Ask(turn, "0_5");
                t.World.Pump();
                Assert.Equal(before + 1, Refusals());
            },
            atSwap: winner =>
            {
                var loser = Loser(t, winner);
                var third = Enumerable.Range(0, 4).First(s => s != winner && s != loser);
                var heard = Enumerable.Range(0, 4).Select(Heard).ToArray();
                var before = Refusals();
                // Four requests that must fail: from a seat that did not lose, from the loser in
                // another's name, with a number out of range, and without the "0_" form.
                Ask(third, "0_5");
                Ask(loser, "0_5", asker: t.Seats[third].UserId);
                Ask(loser, "0_99");
                Ask(loser, "5");
                t.World.Pump();
                Assert.Equal(before + 4, Refusals());
                Ask(loser, "0_7");
                t.World.Pump();
                // Teammates sit opposite each other, two seats apart: for loser 3 the teammate is
                // (3 + 2) % 4 = 1.
                if ((loser + 2) % 4 == winner)
                {
                    // Every member hears it, the asker included, from the asker.
                    Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(heard[s] + 1, Heard(s)));
                    Assert.Equal("0_7", t.Seats[winner].Rpcs.Last(r => r.Name == "ReceiveCardRequest").Args[0]);
                    relayed++;
                }
                else
                {
                    // The four bad requests plus this well-formed one make five, because the
                    // winner is not the loser's teammate.
                    Assert.Equal(before + 5, Refusals());
                    Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(heard[s], Heard(s)));
                    refusedLoser++;
                }
            });

        // The seed has to produce both seatings, or one of the two branches was not tested.
        Assert.True(relayed > 0 && refusedLoser > 0, $"{relayed} requests to a teammate, {refusedLoser} to another seat");
        Assert.Contains(t.Log.Lines, l => l.Contains("not the asker's teammate"));
        Assert.Contains(t.Log.Lines, l => l.Contains("only the round's loser"));
        Assert.Contains(t.Log.Lines, l => l.Contains("no card number"));
        TableRefereeTests.AssertScoresByTheRules(t, 21);
    }
    [Fact]
    public void A_computer_teammate_gives_the_card_number_its_loser_asked_for_two_seconds_after_the_request()
    {
        var t = new RefereedTable(seed: 12);
        int? asked = null;
        string? given = null;
        t.PlayGame(atSwap: winner =>
        {
            var loser = Loser(t, winner);
            // Tried once per game, and only when the winner is the loser's teammate, since a
            // request to another seat is refused.
            if (asked is not null || (loser + 2) % 4 != winner)
                return;
            var hand = t.Hand(winner);
            // A number of ten or below the winner holds once or twice: the search gives one of those.
            var number = hand.Select(CardData.GetCardNumberFromKey).Where(n => n is >= 3 and <= 10).GroupBy(n => n).FirstOrDefault(g => g.Count() <= 2)?.Key;
            if (number is null)
                return;
            // With the winner gone from a table that is not private, the computer player chooses
            // the card.
            t.Seats[winner].Do(c => c.LeaveRoom(becomeInactive: true));
            t.World.Pump();
            t.Seats[loser].Do(c => c.Rpc("ReceiveCardRequest", RpcTarget.AllBufferedViaServer, "0_" + number, t.Seats[loser].UserId, 1_000L));
            t.World.Pump();
            // Just past two seconds, and well before the 7.6 at which a computer winner without a
            // request is first expected to act, so the request must have caused the swap.
            t.World.Advance(TimeSpan.FromSeconds(2.1));
            t.World.Pump();

            Assert.Equal(0, t.State);
            // Cards are unique, so the one card of the loser's new hand that was in the winner's
            // old hand is the card given.
            given = Assert.Single(t.Hand(loser), k => hand.Contains(k));
            asked = number;
            t.Seats[winner].Do(c => c.RejoinRoom(t.Room));
            t.World.Pump();
        });

        Assert.NotNull(asked);
        Assert.Equal(asked, CardData.GetCardNumberFromKey(given!));
        TableRefereeTests.AssertScoresByTheRules(t, 21);
    }
}
