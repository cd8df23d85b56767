using Ascent.Rules.Table;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;

namespace Ascent.Game.Tests.Session;

public class TurnOnMoveTests
{
    /// <summary>
    /// On a member that is not the master, the next seat's turn has started when the move's call has been
    /// applied, before the master's publication of it is read; that publication names the same turn, and
    /// it is taken as a confirmation, not as a second start.
    /// </summary>
    [Theory]
    [InlineData(GameRoomType.Private)]
    [InlineData(GameRoomType.Public)]
    public void The_next_turn_starts_on_the_move_and_the_masters_round_state_confirms_it(GameRoomType roomType)
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, roomType, seed: 3);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        var member = table.Seats.First(s => s != table.Master);
        var g = member.G;
        var client = member.Player.Client;
        // Turns seen when a move's call was applied, each waiting for the next round state the master publishes.
        var pending = new Queue<int>();
        var compared = 0;
        var applied = g.MovesApplied;
        client.RpcReceived += call =>
        {
            if (call.Name != TableProtocol.OnPlayerMadeAMoveReplicated || g.MovesApplied == applied)
                return;
            applied = g.MovesApplied;
            if (g.currentGameState != GameState.gamePlaying)
                return;
            var holders = g.allPlayers.Where(p => p.HasTurn() || g.allAIPlayers.Any(ai => ai.playerNumber == p.playerNumber && ai.HasTurn())).Select(p => p.playerNumber).ToArray();
            Assert.Equal([g.currentTurn], holders);
            pending.Enqueue(g.currentTurn);
        };
        client.RoomPropertiesChanged += (changes, sender) =>
        {
            if (changes[TableProtocol.RoundState] is not string json || !RoundStatePacket.TryFromJson(json, out var rs))
                return;
            if (changes.ContainsKey(TableProtocol.GameState) || changes.ContainsKey(TableProtocol.RoundNumber))
            {
                pending.Clear();
                return;
            }
            if (pending.TryDequeue(out var seen))
            {
                Assert.Equal(rs.playerWithTurn, seen);
                compared++;
            }
        };
        var confirmedBefore = g.TurnsConfirmed;
        var givenBefore = g.TurnsGivenOnMove;
        Assert.True(table.RunUntil(() => compared >= 30, 600), $"{compared} turns compared");
        Assert.Empty(table.Divergences);
        // Every turn this copy started on a move was confirmed, apart from those whose publication is still on its way.
        Assert.InRange(g.TurnsGivenOnMove - givenBefore - (g.TurnsConfirmed - confirmedBefore), 0, pending.Count);
        Assert.True(g.TurnsConfirmed - confirmedBefore >= compared);
    }

    /// <summary>
    /// The master's frames are held while two moves are played by other members: every member applies
    /// the second move's call before the master's publication of the first. When the publications come,
    /// they confirm the turns in order and none is set back; the copies follow the rules to the game's end.
    /// </summary>
    [Fact]
    public void A_move_made_before_the_masters_publication_of_the_one_before_it_arrives_keeps_the_turn_moving_on()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Private, seed: 11);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        var master = table.Master;
        var uplink = table.Gates[master.UserId].Uplink;
        var others = table.Seats.Where(s => s != master).ToList();
        var watcher = others[0].G;
        var races = 0;
        for (var attempt = 0; attempt < 40 && races < 5 && watcher.currentGameState != GameState.gameFinished; attempt++)
        {
            // Starts where a seat of another member is to play.
            if (!table.RunUntil(() => table.AllIn(GameState.gamePlaying) && MemberOfTurn(table) != master, 30))
                break;
            var moves = watcher.MovesApplied;
            var publications = watcher.PublicationsApplied;
            var confirmed = watcher.TurnsConfirmed;
            uplink.Hold();
            // The master's seat next would be held too: then there is no race this time.
            var raced = table.RunUntil(() => watcher.MovesApplied >= moves + 2 || MemberOfTurn(table) == master, 5)
                && watcher.MovesApplied >= moves + 2;
            var turnBefore = watcher.currentTurn;
            if (raced)
            {
                Assert.Equal(publications, watcher.PublicationsApplied);
                Assert.True(uplink.HeldFrames >= 2, $"{uplink.HeldFrames} frames held");
                Assert.All(others, s => Assert.Equal(turnBefore, s.G.currentTurn));
            }
            // The held publications arrive one by one; none may take the turn back.
            var turnsSeen = new List<int>();
            void Seen() => turnsSeen.Add(watcher.currentTurn);
            watcher.PublicationApplied += Seen;
            uplink.Release();
            table.Run(0.2);
            watcher.PublicationApplied -= Seen;
            if (!raced)
                continue;
            races++;
            if (watcher.currentGameState == GameState.gamePlaying && watcher.TurnsThisRound.Count > 0)
                Assert.Equal(turnBefore, turnsSeen[0]);
            Assert.True(watcher.TurnsConfirmed >= confirmed + 2, $"{watcher.TurnsConfirmed - confirmed} turns confirmed");
            Assert.Empty(table.Divergences);
            foreach (var seat in table.Seats)
            {
                var g = seat.G;
                if (g.currentGameState != GameState.gamePlaying)
                    continue;
                var holders = g.allPlayers.Where(p => p.HasTurn()).Select(p => p.playerNumber).ToArray();
                Assert.Equal([g.currentTurn], holders);
            }
        }
        Assert.True(races >= 3, $"only {races} races made");
        Assert.True(table.PlayGame(), "the game never ended: " + TableWorld.Snapshot(master.G));
        Assert.Empty(table.Divergences);
        Assert.True(table.RoundsChecked > 0);
    }

    static TableSeat MemberOfTurn(TableWorld table)
    {
        var g = table.Master.G;
        var id = g.allPlayers[g.currentTurn].model.photonNetworkId;
        return table.Seats.First(s => s.UserId == id);
    }
}
