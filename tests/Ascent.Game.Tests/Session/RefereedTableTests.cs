using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

/// <summary>The game's own tables in rooms the server referees: the referee seats, deals and judges; the clients follow.</summary>
public class RefereedTableTests
{
    public static TheoryData<GamePlayType, int, int> Tables => new()
    {
        { GamePlayType.Solo, 4, 3 },
        { GamePlayType.Solo, 3, 5 },
        { GamePlayType.Solo, 2, 8 },
        { GamePlayType.PVP, 3, 2 },
        { GamePlayType.PVP, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_refereed_table_plays_its_first_round_to_the_rules_scores(GamePlayType mode, int seats, int seed)
    {
        using var table = new TableWorld(seats, mode, seed: seed, refereed: true);
        var referee = table.Referee!;
        Assert.DoesNotContain(table.Seats, s => s.Player.Client.IsMasterClient);
        // The referee's seat map: in arrival order, and every member's table sits each player where the referee does.
        foreach (var seat in table.Seats)
        {
            Assert.True(IndexHandler.TryGetTableSeats(seat.Player.Client.CurrentRoom!.CustomProperties, out var seatsTold, out var why), why);
            Assert.Equal(TableWorld.Names[..seats], seatsTold.OrderBy(kv => kv.Value).Select(kv => kv.Key));
            Assert.Equal(TableWorld.Names[..seats], seat.G.allPlayers.Select(p => p.model.photonNetworkId));
            Assert.False(seat.Player.Client.CurrentRoom.IsOpen);
        }

        Assert.True(table.RunUntil(() => table.AllIn(GameState.roundFinished) || table.AllIn(GameState.gameFinished), 900), Describe(table));

        Assert.Equal(1, referee.Round);
        Assert.All(table.Seats, s => Assert.True(s.Moves > 0, $"{s} never played"));
        Assert.True(table.Checks > 100, "the copies were hardly compared: " + table.Checks);
        Assert.Empty(table.Divergences);
        Assert.Equal(seats, table.Seats.Count(s => table.RulesOf(s).RoundsChecked == 1));
        Assert.All(table.Seats, s => Assert.Empty(table.RulesOf(s).Faults));
        // Every copy holds the referee's scores, which are the round's places: seats - 1 down to 0.
        foreach (var seat in table.Seats)
            foreach (var p in seat.G.allPlayers)
            {
                var kept = referee.ScoreOf(p.model.photonNetworkId);
                Assert.Equal((kept.Total, kept.Round), (seat.G.GetScore(p.playerNumber).total, seat.G.GetScore(p.playerNumber).round));
            }
        Assert.Equal(Enumerable.Range(0, seats), TableWorld.Names[..seats].Select(id => referee.ScoreOf(id).Round).Order());
        // Nobody but the referee dealt or timed a turn out, and an honest table saw no refusal.
        Assert.All(table.Seats, s => Assert.Equal(0, s.Deal.Deals));
        Assert.Equal(1, table.RefereeDeal.Deals);
        Assert.All(table.Seats, s => Assert.Empty(s.G.RefusedMessages));
    }

    [Theory]
    [InlineData(GamePlayType.Solo, 4, 3)]
    [InlineData(GamePlayType.PVP, 3, 7)]
    [InlineData(GamePlayType.TwoVTwo, 4, 6)]
    public void A_refereed_table_plays_a_whole_game_round_after_round(GamePlayType mode, int seats, int seed)
    {
        using var table = new TableWorld(seats, mode, seed: seed, refereed: true);
        var referee = table.Referee!;
        Assert.True(table.PlayGame(3000), Describe(table));

        Assert.True(referee.GameOver);
        Assert.Empty(table.Divergences);
        // Every round end of every copy is checked against the rules, and the copies end on the referee's totals.
        Assert.All(table.Seats, s => Assert.Equal((referee.Round, 0), (table.RulesOf(s).RoundsChecked, table.RulesOf(s).Faults.Count)));
        var totals = TableWorld.Names[..seats].Select(id => referee.ScoreOf(id).Total).ToArray();
        Assert.Equal(referee.Round * seats * (seats - 1) / 2, totals.Sum());
        // The game ended by the rules: exactly one seat (in TwoVTwo one team: seats 0 and 2, 1 and 3) at the final target.
        var g = table.Seats[0].G;
        var bySeat = g.allPlayers.Select(p => referee.ScoreOf(p.model.photonNetworkId).Total).ToArray();
        int[] contenders = mode == GamePlayType.TwoVTwo ? [bySeat[0] + bySeat[2], bySeat[1] + bySeat[3]] : bySeat;
        Assert.True(g.currentMaxScore >= 21);
        Assert.Equal(1, contenders.Count(t => t >= g.currentMaxScore));
        foreach (var seat in table.Seats)
            Assert.Equal(totals, TableWorld.Names[..seats].Select(id => seat.G.GetScore(seat.G.allPlayers.Single(p => p.model.photonNetworkId == id).playerNumber).total));
        Assert.Equal(referee.Round, table.RefereeDeal.Deals);
    }

    [Fact]
    public void A_seat_dropped_for_good_is_played_by_the_referee_to_the_games_end_on_the_rules_scores()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, seed: 9, refereed: true);
        var referee = table.Referee!;
        Assert.True(table.RunUntil(() => table.Seats[0].G.MovesApplied >= 5, 120));
        table.Gates["dave"].GoOffline();
        Assert.True(table.PlayGame(4000), Describe(table));

        Assert.True(referee.GameOver);
        Assert.Contains(table.ServerLog.Lines, l => l.Contains("a computer player takes seat 3 (dave)", StringComparison.Ordinal));
        // It played the seat in every round from the drop to the game's end.
        var round = 0;
        var roundsPlayed = new SortedSet<int>();
        foreach (var line in table.ServerLog.Lines)
        {
            if (System.Text.RegularExpressions.Regex.Match(line, @"round (\d+) dealt") is { Success: true } dealt)
                round = int.Parse(dealt.Groups[1].Value);
            else if (line.Contains("the computer player of seat 3 plays", StringComparison.Ordinal))
                roundsPlayed.Add(round);
        }
        Assert.Equal(Enumerable.Range(1, referee.Round), roundsPlayed);
        Assert.DoesNotContain(table.ServerLog.Lines, l => l.Contains("refused by the rules", StringComparison.Ordinal));
        var stayed = table.Seats.Take(3).ToList();
        Assert.Empty(table.Divergences);
        foreach (var seat in stayed)
        {
            // Each told of the computer player, each of its moves taken by the member's own checks, every round end by the rules.
            Assert.Equal(["dave"], seat.G.allAIPlayers.Select(a => a.model.photonNetworkId));
            Assert.Empty(seat.G.RefusedMessages);
            Assert.Equal((referee.Round, 0), (table.RulesOf(seat).RoundsChecked, table.RulesOf(seat).Faults.Count));
        }
        var totals = TableWorld.Names.Select(id => referee.ScoreOf(id).Total).ToArray();
        Assert.Equal(referee.Round * 6, totals.Sum());
        Assert.Equal(1, totals.Count(t => t >= stayed[0].G.currentMaxScore));
        foreach (var seat in stayed)
            Assert.Equal(totals, TableWorld.Names.Select(id => seat.G.GetScore(seat.G.allPlayers.Single(p => p.model.photonNetworkId == id).playerNumber).total));
    }

    [Fact]
    public void A_private_room_the_referee_gathers_at_its_owners_word_plays_a_whole_game()
    {
        // alice owns the room; the seat maps are the ones a private room's master client makes of the same requests.
        using var table = new TableWorld(4, GamePlayType.TwoVTwo, roomType: GameRoomType.Private, seed: 5, refereed: true, gatherIn: GamePlayType.Solo, gather: w =>
        {
            var (alice, carol) = (w["alice"].Player, w["carol"].Player);
            void Expect(params (string, int)[] seats) => Assert.All(w.Seats, s => Assert.Equal(seats, s.Player.SeatList()));
            Expect(("alice", 0), ("bob", 1), ("carol", 2), ("dave", 3));
            Assert.All(w.Seats, s => Assert.Equal(s.UserId == "alice", s.Player.Network.IsRoomHost()));

            alice.Rooms(c => c.SendSwitchGamePlayTypeRequest(GamePlayType.TwoVTwo));
            w.World.Run(0.2);
            Assert.All(w.Seats, s => Assert.Equal(GamePlayType.TwoVTwo, s.Player.Settings.CurrentGamePlayType));
            Expect(("alice", 0), ("bob", 2), ("carol", 1), ("dave", 3));
            // alice to the full team B (its third place), team A closes up; back to A; carol makes team A three.
            alice.Rooms(c => c.SendSwitchTeamRequest(TeamType.B));
            w.World.Run(0.2);
            Expect(("alice", 5), ("bob", 0), ("carol", 1), ("dave", 3));
            alice.Rooms(c => c.SendSwitchTeamRequest(TeamType.A));
            w.World.Run(0.2);
            Expect(("alice", 2), ("bob", 0), ("carol", 1), ("dave", 3));
            carol.Rooms(c => c.SendSwitchTeamRequest(TeamType.A));
            w.World.Run(0.2);
            Expect(("alice", 2), ("bob", 0), ("carol", 4), ("dave", 1));
        });
        var referee = table.Referee!;
        // The start moved team A's third member to seat 3; the table sits everyone where the referee does.
        string[] bySeat = ["bob", "dave", "alice", "carol"];
        Assert.All(table.Seats, s => Assert.Equal(bySeat, s.G.allPlayers.Select(p => p.model.photonNetworkId)));
        Assert.All(table.Seats, s => Assert.True(s.Player.Client.CurrentRoom!.ServerMaster && !s.Player.Client.IsMasterClient));
        Assert.DoesNotContain(table.ServerLog.Lines, l => l.Contains("referee refused", StringComparison.Ordinal));

        Assert.True(table.PlayGame(3000), Describe(table));

        Assert.True(referee.GameOver);
        Assert.Empty(table.Divergences);
        Assert.All(table.Seats, s => Assert.Equal((referee.Round, 0), (table.RulesOf(s).RoundsChecked, table.RulesOf(s).Faults.Count)));
        var totals = bySeat.Select(id => referee.ScoreOf(id).Total).ToArray();
        Assert.Equal(referee.Round * 6, totals.Sum());
        // One team, seats 0 and 2 or 1 and 3, at the final target; every copy ends on the referee's totals.
        var target = table.Seats[0].G.currentMaxScore;
        Assert.Equal(1, new[] { totals[0] + totals[2], totals[1] + totals[3] }.Count(t => t >= target));
        Assert.All(table.Seats, s => Assert.Equal(totals, s.G.allPlayers.Select(p => s.G.GetScore(p.playerNumber).total)));
        Assert.Equal(referee.Round, table.RefereeDeal.Deals);
        Assert.All(table.Seats, s => Assert.Equal(0, s.Deal.Deals));
    }

    static string Describe(TableWorld table) =>
        string.Join("\n", table.Seats.Select(s => s + ": " + TableWorld.Snapshot(s.G))) + "\n" + string.Join("\n", table.Divergences);
}
