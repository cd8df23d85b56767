using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Referee;
using Ascent.Rules.Cards;
using Ascent.Rules.Deck;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Packets;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Tests;

/// <summary>Whole games at tables the server referees, played by protocol clients that see only their own hands.</summary>
public sealed class TableRefereeTests
{
    internal static ScoreData ScoreIn(PropertyTable p, string userId) => p["scs_" + userId] switch
    {
        ScoreData s => s,
        CustomValue v => ScoreData.DeserializeScoreData(new MemoryStream(v.Payload), v.Payload.Length) as ScoreData ?? throw new InvalidDataException(),
        var other => throw new InvalidDataException($"no score for {userId}: {other}"),
    };

    /// <summary>The rules' result: 3, 2, 1 and 0 points a round at four seats, one seat at the target, every copy told the same.</summary>
    internal static void AssertScoresByTheRules(RefereedTable t, int target)
    {
        var totals = t.Seats.Select(s => t.Referee.ScoreOf(s.UserId).Total).ToArray();
        Assert.Equal(t.Referee.Round * totals.Length * (totals.Length - 1) / 2, totals.Sum());
        Assert.True(totals.Max() >= target, string.Join(",", totals));
        foreach (var seat in t.Seats.Where(s => s.Client.IsInRoom))
            foreach (var other in t.Seats)
                Assert.Equal(t.Referee.ScoreOf(other.UserId).Total, ScoreIn(seat.Client.CurrentRoom!.CustomProperties, other.UserId).total);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void A_whole_game_is_dealt_judged_and_scored_by_the_server_and_no_member_is_told_another_hand(int seed)
    {
        var t = new RefereedTable(seed);
        t.PlayGame();

        Assert.True(t.Referee.GameOver);
        AssertScoresByTheRules(t, 21);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("refused"));
        foreach (var (member, seat) in t.Seats.Select((m, i) => (m, i)))
        {
            Assert.False(member.Client.IsMasterClient);
            // Every hand update this member got was its own; of the others it learnt only sizes.
            foreach (var (changes, _) in member.RoomUpdates)
                Assert.All(changes.Keys.Where(k => k.StartsWith("cards_", StringComparison.Ordinal)), k => Assert.Equal("cards_" + member.UserId, k));
            // The deal and every move came from the server (actor 0), besides the members' own relayed moves.
            Assert.Contains(member.Rpcs, r => r.Name == "ResetRoundAndStart" && r.SenderActorNumber == 0);
        }
    }

    [Fact]
    public void A_seat_that_never_moves_is_timed_out_closed_after_two_passes_and_the_game_still_ends()
    {
        var t = new RefereedTable(seed: 5, target: 6);
        t.PlayGame(idle: 2);

        Assert.Contains(t.Log.Lines, l => l.Contains("closed after two timed-out turns"));
        Assert.False(t.Seats[2].Client.IsInRoom);
        Assert.Contains(t.Seats[0].Rpcs, r => r.Name == "OnPlayerMadeAMoveReplicated" && r.SenderActorNumber == 0);
        AssertScoresByTheRules(t, 6);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seat_that_drops_is_played_by_the_rules_computer_player_or_at_a_private_table_passed_and_gets_its_hand_back_on_return(bool privateTable)
    {
        var t = new RefereedTable(seed: 9, target: 6, privateTable ? new PropertyTable { ["gameRoomType"] = 2 } : null);
        var step = 0;
        int? away = null;
        var checkedReturn = false;
        // The away seat's hand as it was when it dropped, less what it played since, while that round lasts.
        List<string>? awayHand = null;
        int? awayRound = null;
        var (computerMoves, searchedMoves, back) = (0, 0, false);
        // A member beside the away seat watches its moves.
        var observer = -1;
        foreach (var (member, i) in t.Seats.Select((m, i) => (m, i)))
            member.Client.RpcReceived += call =>
            {
                if (i != observer || call.Name != "OnPlayerMadeAMoveReplicated" || away is not { } seat || !MoveJson.TryParse((string)call.Args[0]!, out var move, out _) || move.playerNumber != seat)
                    return;
                var p = t.Props(observer);
                // While it is away: the server's moves for it, save a timed-out pass and the last hand played whole.
                var lastHand = awayHand is not null && awayHand.Count == move.listOfCardsInMove.Count;
                if (call.SenderActorNumber == 0 && !move.expiredTimer && !back && !lastHand)
                {
                    computerMoves++;
                    if (awayHand is not null && (int)p["crn"]! == awayRound)
                    {
                        // The move the rules' search makes from that hand on the table as every member sees it.
                        Assert.True(RoundStatePacket.TryFromJson(p["rs"] as string, out var rs));
                        var hand = new PlayerCardDeck();
                        foreach (var key in awayHand)
                            hand.AddToDeck(CardCatalog.All.First(c => c.cardKey == key));
                        hand.SortCards();
                        var table = p["lpm"] is string lpm && MoveJson.TryParse(lpm, out var m, out _) ? m : new Move(0, 0);
                        var expected = hand.GetBestPossibleMove(table, rs.seniorPlayer == seat);
                        Assert.Equal(expected.listOfCardsInMove.Order(), move.listOfCardsInMove.Order());
                        searchedMoves++;
                    }
                }
                awayHand?.RemoveAll(move.listOfCardsInMove.Contains);
            };
        t.PlayGame(beforeTurn: turn =>
        {
            step++;
            if (step == 10)
            {
                away = (turn + 2) % 4;
                awayHand = t.Hand(away.Value).ToList();
                awayRound = (int)t.Props(away.Value)["crn"]!;
                observer = (away.Value + 1) % 4;
                t.Seats[away.Value].Do(c => c.LeaveRoom(becomeInactive: true));
            }
            else if (step == 40 && away is { } seat)
            {
                back = true;
                t.Seats[seat].Do(c => c.RejoinRoom(t.Room));
                t.World.Pump();
                // Its own hand again, as the others count it; nobody else's.
                var other = t.Props((seat + 1) % 4);
                Assert.Equal(other["count_cards_" + t.Seats[seat].UserId], t.Hand(seat).Length);
                Assert.All(t.Seats.Where(x => x != t.Seats[seat]), x => Assert.False(t.Props(seat).ContainsKey("cards_" + x.UserId)));
                checkedReturn = true;
            }
        });

        Assert.Contains(t.Log.Lines, l => l.Contains("dropped"));
        var told = t.Seats[observer].Rpcs.Where(r => r.Name == "AddAIForPlayer").ToList();
        if (privateTable)
        {
            // Nobody plays the seat: it passes, and the round's end ends the game, the others having surrendered.
            Assert.Empty(told);
            Assert.Equal(0, computerMoves);
            Assert.False(checkedReturn);
            Assert.Contains(t.Log.Lines, l => l.Contains("the other players surrendered"));
            Assert.True(t.Referee.GameOver);
        }
        else
        {
            Assert.True(checkedReturn);
            Assert.Contains(t.Log.Lines, l => l.Contains("is back in seat"));
            // Every member is told, by the server, which member's seat the computer plays; it is handed back on return.
            var added = Assert.Single(told);
            Assert.Equal(0, added.SenderActorNumber);
            Assert.Equal(t.Seats[away!.Value].UserId, ((RoomMember)added.Args[0]!).UserId);
            Assert.True(searchedMoves > 0, $"{computerMoves} computer moves, none in the round of the drop");
            Assert.Contains(t.Log.Lines, l => l.Contains("is handed back to"));
            AssertScoresByTheRules(t, 6);
        }
    }

    [Fact]
    public void Every_cheat_is_refused_with_a_log_line_and_the_game_ends_with_the_rules_scores()
    {
        var t = new RefereedTable(seed: 7, target: 6);
        const int cheat = 1;
        var attempts = 0;
        void Cheat(int turn)
        {
            var p = t.Props(cheat);
            var own = t.Hand(cheat);
            var other = (cheat + 1) % 4;
            // Cards this member does not hold: any key not in its hand and not yet played.
            var notMine = CardCatalog.All.Select(c => c.cardKey).First(k => !own.Contains(k));
            var forOther = t.HonestMove(turn == cheat ? cheat : turn);
            forOther.playerNumber = other;
            var bad = new List<Action>
            {
                () => t.Send(cheat, Single(turn == cheat ? cheat : turn, notMine)),
                () => t.Send(cheat, forOther),
                () => t.Send(cheat, new Move(cheat, 0) { expiredTimer = true }),
                () => t.Seats[cheat].Do(c => c.Rpc("ResetRoundAndStart", RpcTarget.All)),
                () => t.Seats[cheat].Do(c => c.Rpc("ClientIsReadyForGame", RpcTarget.AllBuffered, t.Seats[other].UserId)),
                () => t.Seats[cheat].Do(c => c.SetRoomProperties(new PropertyTable { ["rs"] = "{\"playerWithTurn\":1,\"seniorPlayer\":1}" })),
                () => t.Seats[cheat].Do(c => c.SetRoomProperties(new PropertyTable { ["ms"] = 1 })),
                // A raise no tie made would keep the game from ever ending.
                () => t.Seats[cheat].Do(c => c.SetRoomProperties(new PropertyTable { ["ms"] = 1000 })),
                () => t.Send(cheat, new Move(cheat, 0) { listOfCardsInMove = { "not a card" } }),
            };
            if (turn != cheat && own.Length > 0)
                bad.Add(() => t.Send(cheat, Single(cheat, own[0])));
            foreach (var b in bad)
            {
                b();
                attempts++;
            }
            // A flood of moves out of turn changes nothing either.
            for (var i = 0; i < 20 && turn != cheat && own.Length > 0; i++, attempts++)
                t.Send(cheat, Single(cheat, own[^1]));
        }

        var dealt = 0;
        t.PlayGame(beforeTurn: turn =>
        {
            if (dealt++ % 5 == 0)
            {
                var before = t.Log.Lines.Count(l => l.Contains("referee refused"));
                var sent = attempts;
                Cheat(turn);
                t.World.Pump();
                // Every attempt gets its own refusal on the server's log.
                Assert.Equal(attempts - sent, t.Log.Lines.Count(l => l.Contains("referee refused")) - before);
            }
        });

        Assert.True(attempts > 50);
        Assert.Contains(t.Log.Lines, l => l.Contains("a move for seat"));
        Assert.Contains(t.Log.Lines, l => l.Contains("only the table's master makes this call"));
        Assert.Contains(t.Log.Lines, l => l.Contains("ready for user3"));
        Assert.Contains(t.Log.Lines, l => l.Contains("\"rs\" is the table's master's"));
        AssertScoresByTheRules(t, 6);
    }

    static Move Single(int seat, string key)
    {
        var m = new Move(seat, 0);
        m.listOfCardsInMove.Add(key);
        return m;
    }
}
