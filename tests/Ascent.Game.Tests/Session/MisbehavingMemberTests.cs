using Ascent.Rules.Table;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Moves;

namespace Ascent.Game.Tests.Session;

/// <summary>A member that keeps sending what it may not, through a whole public game with three honest ones.</summary>
public class MisbehavingMemberTests
{
    static string MoveJsonOf(int seat, params string[] keys)
    {
        var m = new Move(seat, 0);
        m.listOfCardsInMove.AddRange(keys);
        m.InitAndSortMove();
        return MoveJson.ToJson(m);
    }

    /// <summary>One turn's misbehaviour of <paramref name="cheat"/> at <paramref name="seat"/>, in the order the checks expect.</summary>
    static void Attempt(TableSeat cheat, int seat, string notHeld, int notMyTurn, string otherId, bool voteToo)
    {
        var client = cheat.Player.Client;
        // A card it does not hold (another member's, which a third member is not told).
        client.Rpc(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, MoveJsonOf(seat, notHeld));
        // A move for another seat, and one out of that seat's turn.
        client.Rpc(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, MoveJsonOf(notMyTurn));
        // A claim to be the master: play properties, and a hand of its own making.
        client.SetRoomProperties(new PropertyTable { [TableProtocol.RoundState] = new RoundStatePacket(seat, seat).ToJson(), [TableProtocol.GameState] = (int)GameState.roundFinished });
        client.SetRoomProperties(new PropertyTable { [TableProtocol.Cards(cheat.UserId)] = new[] { "0_3" } });
        client.Rpc(TableProtocol.ResetRoundAndStart, RpcTarget.All);
        // Forged readiness, and a vote for another player.
        client.Rpc(TableProtocol.ClientIsReadyForGame, RpcTarget.AllBuffered, otherId);
        if (voteToo)
            client.Rpc(TableProtocol.OnRematchVoteUpdate, RpcTarget.All, otherId, true);
        // A flood of the same bad move.
        for (var i = 0; i < 50; i++)
            client.Rpc(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, MoveJsonOf(seat, notHeld));
    }

    // Readiness is judged by the master alone.
    static readonly string[] Kinds = ["is not in the seat's hand", "has the turn", "not the master client", "ResetRoundAndStart from", "rematch vote for", "ready for"];

    [Fact]
    public void Every_attempt_is_refused_and_the_game_ends_with_the_rules_scores()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 31);
        foreach (var s in table.Seats)
            s.RematchVote = false;
        var master = table.Master;
        var cheat = table.Seats.First(s => s != master);
        var attempts = 0;
        var lastTurn = -1;
        void Misbehave()
        {
            var g = master.G;
            if (g.currentGameState != GameState.gamePlaying || cheat.Local is not { } mine || g.allPlayers.Count != 4)
                return;
            var seat = mine.playerNumber;
            // Once per turn of the cheat, before its own honest move.
            if (g.currentTurn != seat || lastTurn == g.MovesApplied)
                return;
            lastTurn = g.MovesApplied;
            if (g.allPlayers.FirstOrDefault(p => p.playerNumber != seat && p.model.photonNetworkId != master.UserId && p.carDeck.Count > 0) is not { } other)
                return;
            var notHeld = other.carDeck.GetAllCardKeys()[0];
            var notMyTurn = (seat + 1) % 4;
            cheat.Do(() => Attempt(cheat, seat, notHeld, notMyTurn, other.model.photonNetworkId, voteToo: true));
            attempts++;
        }

        Assert.True(table.RunUntil(() =>
        {
            Misbehave();
            return table.AllIn(GameState.gameFinished);
        }, 3000), "the game never ended: " + TableWorld.Snapshot(master.G));
        table.Run(1);

        Assert.True(attempts >= 5, $"only {attempts} turns misbehaved");
        Assert.Empty(table.Divergences);
        var g = master.G;
        Assert.True(g.currentRoundNumber >= 2);
        // The rules' scores: each round gives 0 + 1 + 2 + 3, and one player reached the target.
        var totals = g.allPlayers.Select(p => g.GetScore(p.playerNumber).total).ToList();
        Assert.Equal(g.currentRoundNumber * 6, totals.Sum());
        Assert.Equal(1, totals.Count(t => t >= g.currentMaxScore));
        // The master, and the cheat's own copy, refuse every kind of attempt. The others are not told the
        // cheat's hand: the owner of the named card refuses it, a third member leaves the move to the
        // master's publication, which never names a false one.
        foreach (var (judge, kinds) in new[] { (master, Kinds), (cheat, Kinds[..4]) })
            Assert.Equal([], kinds.Where(kind => !judge.G.RefusedMessages.Any(m => m.Contains(kind))));
        var others = table.Seats.Where(s => s != master && s != cheat).ToList();
        Assert.All(others, s => Assert.Contains(s.G.RefusedMessages, m => m.Contains("has the turn")));
        Assert.Contains(others, s => s.G.RefusedMessages.Any(m => m.Contains("is held by seat " + s.Local!.playerNumber)));
        Assert.True(others.Sum(s => s.G.MovesLeftToMaster) >= attempts * 10, string.Join(", ", others.Select(s => $"{s} left {s.G.MovesLeftToMaster}")) + $" of {attempts} attempts");
    }

    // What the referee says of each kind of attempt, in its "referee refused" log lines.
    static readonly string[] RefereeKinds = ["is not in the seat's hand", "a move for seat", "is the table's master's", "only the table's master makes this call", "ready for"];

    [Fact]
    public void At_a_refereed_table_every_attempt_is_refused_by_the_server_and_never_reaches_the_others()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 32, refereed: true);
        foreach (var s in table.Seats)
            s.RematchVote = false;
        var cheat = table.Seats[1];
        var honest = table.Seats.Where(s => s != cheat).ToList();
        var attempts = 0;
        var lastTurn = -1;
        void Misbehave()
        {
            var g = cheat.G;
            if (g.currentGameState != GameState.gamePlaying || cheat.Local is not { } mine || g.allPlayers.Count != 4)
                return;
            var seat = mine.playerNumber;
            if (g.currentTurn != seat || lastTurn == g.MovesApplied)
                return;
            lastTurn = g.MovesApplied;
            // A card the cheat does not hold: one of another seat's, which only that seat's own copy knows.
            var victim = honest.Select(s => s.Local!).FirstOrDefault(p => p.carDeck.Count > 0);
            if (victim is null)
                return;
            var notHeld = victim.carDeck.GetAllCardKeys()[0];
            var notMine = (seat + 1) % 4;
            cheat.Do(() => Attempt(cheat, seat, notHeld, notMine, victim.model.photonNetworkId, voteToo: false));
            attempts++;
        }

        Assert.True(table.RunUntil(() =>
        {
            Misbehave();
            return table.AllIn(GameState.gameFinished);
        }, 3000), "the game never ended: " + TableWorld.Snapshot(cheat.G));
        table.Run(1);

        Assert.True(attempts >= 5, $"only {attempts} turns misbehaved");
        Assert.Empty(table.Divergences);
        Assert.All(table.Seats, s => Assert.Empty(table.RulesOf(s).Faults));
        var referee = table.Referee!;
        Assert.True(referee.GameOver);
        var totals = TableWorld.Names.Select(id => referee.ScoreOf(id).Total).ToList();
        Assert.Equal(referee.Round * 6, totals.Sum());
        Assert.Contains(totals, t => t >= 21);
        foreach (var seat in table.Seats)
            Assert.Equal(totals, seat.G.allPlayers.Select(p => seat.G.GetScore(p.playerNumber).total));
        // Every attempt has its refusal on the server: 53 moves, 2 property changes, a master's call and a readiness each time.
        var refused = table.ServerLog.Lines.Where(l => l.Contains("referee refused", StringComparison.Ordinal) && l.Contains("from " + cheat.UserId, StringComparison.Ordinal)).ToList();
        Assert.Equal([], RefereeKinds.Where(kind => !refused.Any(l => l.Contains(kind, StringComparison.Ordinal))));
        Assert.True(refused.Count >= attempts * 56, $"{refused.Count} refusals of {attempts} attempts");
        Assert.DoesNotContain(table.ServerLog.Lines, l => l.Contains("referee refused", StringComparison.Ordinal) && !l.Contains("from " + cheat.UserId, StringComparison.Ordinal));
        // Nothing refused was relayed: the honest copies never had a false move to refuse.
        Assert.All(honest, s => Assert.DoesNotContain(s.G.RefusedMessages, m => m.Contains("is not in the seat's hand") || m.Contains("has the turn")));
    }
}
