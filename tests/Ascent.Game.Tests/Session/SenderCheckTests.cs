using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Moves;

namespace Ascent.Game.Tests.Session;

/// <summary>Calls and properties from members that may not send them change nothing on any member, the sender included.</summary>
public class SenderCheckTests
{
    static Move MoveOf(int seat, params string[] keys)
    {
        var m = new Move(seat, 0);
        m.listOfCardsInMove.AddRange(keys);
        m.InitAndSortMove();
        return m;
    }

    static void Rpc(TableSeat from, string name, params object?[] args) => from.Do(() => from.Player.Client.Rpc(name, RpcTarget.All, args));

    [Fact]
    public void Bad_senders_and_bad_moves_are_refused_by_every_member()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 11);
        foreach (var s in table.Seats)
            s.Idle = true;
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        table.Run(3);
        var master = table.Master;
        var g = master.G;
        var turnSeat = g.currentTurn;
        var mover = table.Seats.First(s => s.Local!.playerNumber == turnSeat);
        var other = table.Seats.First(s => s != mover && s != master);
        var hand = g.allPlayers[turnSeat].carDeck.GetAllCardKeys();
        var opening = g.OpeningCardKey;
        var before = table.Seats.ToDictionary(s => s, s => TableWorld.Snapshot(s.G));

        // A move for the seat with the turn sent by another member.
        Rpc(other, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(MoveOf(turnSeat, opening)));
        // The mover itself: a card it does not hold, two different cards, a move out of turn, a pass on the opening turn.
        var notHeld = g.allPlayers[(turnSeat + 1) % 4].carDeck.GetAllCardKeys()[0];
        Rpc(mover, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(MoveOf(turnSeat, notHeld)));
        var pairless = hand.First(k => k != opening && Ascent.Rules.Cards.CardData.GetCardNumberFromKey(k) != Ascent.Rules.Cards.CardData.GetCardNumberFromKey(opening));
        Rpc(mover, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(MoveOf(turnSeat, opening, pairless)));
        Rpc(other, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(MoveOf(other.Local!.playerNumber, other.Local.carDeck.GetAllCardKeys()[0])));
        Rpc(mover, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(new Move(turnSeat, 0)));
        Rpc(mover, "OnPlayerMadeAMoveReplicated", "{\"listOfCardsInMove\":[\"9_9\"]}");
        // Master-only calls from another member.
        Rpc(other, "ResetRoundAndStart");
        Rpc(other, "ShowNoSwapPopup");
        Rpc(other, "ShowRematchUI");
        Rpc(other, "AddAIForPlayer", mover.Player.Client.LocalPlayer);
        Rpc(other, "ClientIsReadyForGame", mover.UserId);
        Rpc(other, "OnRematchVoteUpdate", mover.UserId, true);
        Rpc(other, "SetSwapCardB", other.Local.carDeck.GetAllCardKeys()[0], "x");
        other.Do(() => other.Player.Client.Rpc("ReceiveCardRequest", RpcTarget.AllBufferedViaServer, "0_7", mover.UserId, 1L));
        // Play properties from a member that is not the master client; only a raise of the target counts.
        // A forged hand alone: a public room refuses the whole update that holds one, so the rest comes apart.
        other.Do(() => other.Player.Network.UpdateCurrentRoomCustomProperties(new PropertyTable { ["cards_" + mover.UserId] = new[] { "0_1" } }));
        other.Do(() => other.Player.Network.UpdateCurrentRoomCustomProperties(new PropertyTable
        {
            ["gs"] = (int)GameState.gameFinished,
            ["rs"] = new RoundStatePacket(0, 0).ToJson(),
            ["ms"] = 41,
        }));
        other.Do(() => other.Player.Network.UpdateCurrentRoomCustomProperties(new PropertyTable { ["ms"] = 25 }));
        table.Run(0.5);

        Assert.Empty(table.Divergences);
        foreach (var seat in table.Seats)
        {
            var copy = seat.G;
            Assert.Equal(before[seat].Replace("ms21", "ms41"), TableWorld.Snapshot(copy));
            Assert.Equal(41, copy.currentMaxScore);
            Assert.Equal(0, copy.MovesApplied);
            Assert.False(copy.IsNoSwapPopupShown);
            Assert.Empty(copy.allAIPlayers);
            Assert.False(copy.HasShownRematchUI);
            Assert.False(seat.Popups.Has("NO SWAP"));
            Assert.DoesNotContain(copy.allPlayerUi, u => u is { requestCard.ActiveSelf: true });
            // Six bad moves, the master-only calls and the properties, on every member alike.
            Assert.True(copy.RefusedMessages.Count(m => m.StartsWith("move ") || m.StartsWith("unreadable move")) == 6, string.Join("\n", copy.RefusedMessages));
        }
        Assert.Contains(master.G.RefusedMessages, m => m.StartsWith("ready for " + mover.UserId));
        Assert.Empty(master.G.readyClients);

        // The rightful move from the right member is applied everywhere.
        Rpc(mover, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(MoveOf(turnSeat, opening)));
        table.Run(0.5);
        Assert.Empty(table.Divergences);
        Assert.All(table.Seats, s => Assert.Equal(1, s.G.MovesApplied));
        Assert.All(table.Seats, s => Assert.Equal((turnSeat + 1) % 4, s.G.currentTurn));
    }

    [Fact]
    public void The_seat_that_leads_an_open_table_may_not_pass()
    {
        using var table = new TableWorld(2, GamePlayType.PVP, GameCategory.Casual, GameRoomType.Private, seed: 12);
        foreach (var s in table.Seats)
            s.Idle = true;
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        table.Run(3);
        var g = table.Master.G;
        var opener = table.Seats.Single(s => s.Local!.playerNumber == g.currentTurn);
        var other = table.Seats.Single(s => s != opener);
        Rpc(opener, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(MoveOf(g.currentTurn, g.OpeningCardKey)));
        table.Run(0.3);
        Rpc(other, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(new Move(other.Local!.playerNumber, 0)));
        table.Run(0.3);
        // The turn is back with the seat that made the last move: it leads, and its pass is refused everywhere.
        Assert.All(table.Seats, s => Assert.Equal((opener.Local!.playerNumber, opener.Local.playerNumber), (s.G.currentTurn, s.G.seniorPlayer)));
        Rpc(opener, "OnPlayerMadeAMoveReplicated", MoveJson.ToJson(new Move(opener.Local!.playerNumber, 0)));
        table.Run(0.3);
        Assert.All(table.Seats, s => Assert.Equal(2, s.G.MovesApplied));
        Assert.All(table.Seats, s => Assert.Contains(s.G.RefusedMessages, m => m.Contains("may not pass")));
        Assert.Empty(table.Divergences);
    }
}
