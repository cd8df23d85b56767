/*
 * Runs four idle seats against a server that acts as the table's master, so no client holds that
 * role. Each test looks up which seat each user got, fills a PropertyTable with hands, scores,
 * round state and game state, and gives it to the server through SetRoomPropertiesAsServer. The
 * world must then run for a while before anything is checked, because a publication is judged by
 * what it does to each seat's own G. Hand gives fixed cards by seat number, so the checks can
 * compute what a copy must hold, and the Encoded overloads prepare scores and swaps for the wire.
 */
using Ascent.Rules.Table;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Cards;
using Ascent.Rules.Moves;

namespace Ascent.Game.Tests.Session;

/// <summary>A table in a room whose master seat the server holds: the server's writes and calls are the master's.</summary>
public class ServerMasterTableTests
{
    // The whole deck: a suit a seat, the jokers to seats 1 and 2.
    static string[] Hand(int seat) => Enumerable.Range(1, 13).Select(n => $"{seat}_{n}").Concat(seat switch { 1 => ["14"], 2 => ["15"], _ => [] }).ToArray();

    // The server carries custom types as their code and bytes: a referee writes them so.
    static CustomValue Encoded(ScoreData score)
    {
        using var bytes = new MemoryStream();
        ScoreData.SerializeScoreData(bytes, score);
        return new CustomValue(ScoreData.TypeCode, bytes.ToArray());
    }

    [Fact]
    public void The_servers_publications_and_calls_are_taken_as_the_masters_and_a_members_are_not()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 5, serverMaster: true);
        foreach (var s in table.Seats)
            s.Idle = true;
        // The rest of the test depends on this: with a member as master, an accepted write would
        // not show that the server's role was recognised.
        Assert.DoesNotContain(table.Seats, s => s.Player.Client.IsMasterClient);
        var ids = table.Seats.Select(s => s.UserId).ToArray();
        // Each seat number is read from that user's own copy, and Single throws if the user is
        // missing there or seated twice. Hands are dealt through this map, so the order of
        // table.Seats need not match the seat numbers.
        var seatOf = ids.ToDictionary(id => id, id => table[id].G.allPlayers.Single(p => p.model.photonNetworkId == id).playerNumber);
        // What a referee publishes at the first deal: the hands, the turn with the opening card's holder.
        var opener = ids.Single(id => seatOf[id] == 0);
        var deal = new PropertyTable { [TableProtocol.RoundNumber] = 1 };
        foreach (var id in ids)
        {
            deal[TableProtocol.Cards(id)] = Hand(seatOf[id]);
            deal[TableProtocol.Scores(id)] = Encoded(new ScoreData(0, 0));
        }
        // The key is sent with a null value, which a reader can tell from a key left out: the last
        // move is cleared, not merely unmentioned.
        deal[TableProtocol.LastPlayedMove] = null;
        deal[TableProtocol.RoundState] = new RoundStatePacket(0, 0).ToJson();
        deal[TableProtocol.GameState] = (int)GameState.gamePlaying;
        // Opening number 3 and opening card 0_3 agree with the round state above: 0_3 is in
        // Hand(0), and RoundStatePacket(0, 0) gives seat 0 the turn.
        deal[TableProtocol.FirstCard] = 3;
        deal[TableProtocol.OpeningCard] = "0_3";
        Assert.True(table.Server.SetRoomPropertiesAsServer(table.RoomName, deal));
        table.Run(6);

        foreach (var seat in table.Seats)
        {
            var g = seat.G;
            Assert.Equal(GameState.gamePlaying, g.currentGameState);
            Assert.Equal(0, g.currentTurn);
            Assert.Equal(Hand(seatOf[seat.UserId]), seat.Local!.carDeck.GetAllCardKeys());
            // Copies know the size of another member's hand without its cards. Seat 1, for
            // example, must look like (0, 14) to the other three: no keys listed, 13 cards and a
            // joker counted.
            Assert.All(g.allPlayers.Where(p => !p.isLocalPlayer), p => Assert.Equal((0, Hand(p.playerNumber).Length), (p.carDeck.GetAllCardKeys().Count, p.carDeck.Count)));
        }

        // The opener plays its 3♠: the others, not told its hand, wait for the master's publication.
        var move = new Move(0, 0);
        move.listOfCardsInMove.Add("0_3");
        move.InitAndSortMove();
        var mover = table[opener];
        mover.Do(() => mover.Player.Client.Rpc(TableProtocol.OnPlayerMadeAMoveReplicated, RpcTarget.All, MoveJson.ToJson(move)));
        // Not compared meanwhile: the mover's copy is a move ahead until the publication.
        table.World.Run(0.5);
        // On these copies the turn stays at seat 0 and one move is counted as left to the master.
        // The mover knows its own hand, so its copy has already passed the turn to seat 1.
        Assert.All(table.Seats.Where(s => s != mover), s => Assert.Equal((0, 1), (s.G.currentTurn, s.G.MovesLeftToMaster)));
        Assert.Equal(1, mover.G.currentTurn);
        // The slices skip index 2, which is 0_3, so the opener keeps 12 cards: 0_1, 0_2 and 0_4 to
        // 0_13. RoundStatePacket(1, 0) gives seat 1 the turn and leaves seat 0 as senior.
        Assert.True(table.Server.SetRoomPropertiesAsServer(table.RoomName, new PropertyTable
        {
            [TableProtocol.Cards(opener)] = Hand(0)[..2].Concat(Hand(0)[3..]).ToArray(),
            [TableProtocol.LastPlayedMove] = MoveJson.ToJson(move),
            [TableProtocol.RoundState] = new RoundStatePacket(1, 0).ToJson(),
        }));
        table.Run(0.5);
        foreach (var seat in table.Seats)
        {
            Assert.Equal((1, 0, 12), (seat.G.currentTurn, seat.G.seniorPlayer, seat.G.allPlayers[0].carDeck.Count));
            Assert.Equal(["0_3"], seat.G.highestMoveOnTable.listOfCardsInMove);
            // The opener applied its move before the publication came, so a count of 1 there shows
            // that the publication did not apply it a second time.
            Assert.Equal(1, seat.G.MovesApplied);
        }

        // A master's call from the server is taken; the same from a member, and a member's play property, are not.
        var member = table.Seats[1];
        // The server makes this same call further down, which leaves the sender as the only
        // difference between the refused call and the accepted one.
        member.Do(() => member.Player.Client.Rpc(TableProtocol.ShowNoSwapPopup, RpcTarget.All));
        member.Do(() => member.Player.Client.SetRoomProperties(new PropertyTable { [TableProtocol.GameState] = (int)GameState.gameFinished }));
        table.Run(0.5);
        Assert.All(table.Seats, s => Assert.False(s.Popups.Has("NO SWAP")));
        Assert.All(table.Seats, s => Assert.Equal(GameState.gamePlaying, s.G.currentGameState));
        Assert.True(table.Server.RpcAsServer(table.RoomName, TableProtocol.ShowNoSwapPopup, RpcTarget.All));
        table.Run(0.5);
        Assert.All(table.Seats, s => Assert.True(s.Popups.Has("NO SWAP")));
        Assert.Empty(table.Divergences);
    }
    static CustomValue Encoded(SwapPacket swap)
    {
        using var bytes = new MemoryStream();
        SwapPacket.SerializeSwapPacketData(bytes, swap);
        return new CustomValue(SwapPacket.TypeCode, bytes.ToArray());
    }

    [Fact]
    public void A_swap_told_under_the_two_seats_own_keys_is_shown_by_those_two_only_and_its_end_by_all()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Public, seed: 5, serverMaster: true);
        foreach (var s in table.Seats)
            s.Idle = true;
        var ids = table.Seats.Select(s => s.UserId).ToArray();
        var seatOf = ids.ToDictionary(id => id, id => table[id].G.allPlayers.Single(p => p.model.photonNetworkId == id).playerNumber);
        string IdOf(int seat) => ids.Single(id => seatOf[id] == seat);
        // Round 2: seat 0 won the last round, seat 3 lost it; the loser gives its best card.
        const int winner = 0, loser = 3;
        var a = Hand(loser).MaxBy(CardData.GetCardMaxWeight)!;
        var b = Hand(winner).MinBy(CardData.GetCardMaxWeight)!;
        var start = new PropertyTable { [TableProtocol.RoundNumber] = 2 };
        foreach (var id in ids)
        {
            start[TableProtocol.Cards(id)] = Hand(seatOf[id]);
            // Scores fall from 3 at seat 0 to 0 at seat 3, in line with winner 0 and loser 3.
            start[TableProtocol.Scores(id)] = Encoded(new ScoreData(3 - seatOf[id], 3 - seatOf[id]));
        }
        start[TableProtocol.LastPlayedMove] = null;
        start[TableProtocol.RoundState] = new RoundStatePacket(winner, winner).ToJson();
        start[TableProtocol.GameState] = (int)GameState.cardSwapping;
        var told = new SwapPacket { losingCardKey = a, losingPlayer = IdOf(loser), winningCardKey = "", winningPlayer = IdOf(winner) };
        // One packet is stored twice, under SwapPrefix plus the id of each party, and no entry is
        // made for seats 1 and 2.
        start[TableProtocol.SwapPrefix + IdOf(loser)] = Encoded(told);
        start[TableProtocol.SwapPrefix + IdOf(winner)] = Encoded(told);
        Assert.True(table.Server.SetRoomPropertiesAsServer(table.RoomName, start));
        table.Run(2);

        foreach (var seat in table.Seats)
        {
            Assert.Equal(GameState.cardSwapping, seat.G.currentGameState);
            // All four copies enter the swapping state, but just the two parties get a
            // CurrentSwap. This pattern compiles only while winner and loser are constants.
            if (seatOf[seat.UserId] is winner or loser)
                Assert.Equal(a, seat.G.CurrentSwap!.losingCardKey);
            else
                Assert.Null(seat.G.CurrentSwap);
        }

        // The server's end of the swap: the two hands, play, the loser leads, the two keys cleared.
        var end = new PropertyTable
        {
            [TableProtocol.Cards(IdOf(loser))] = Hand(loser).Where(k => k != a).Append(b).ToArray(),
            [TableProtocol.Cards(IdOf(winner))] = Hand(winner).Where(k => k != b).Append(a).ToArray(),
            [TableProtocol.GameState] = (int)GameState.gamePlaying,
            [TableProtocol.RoundState] = new RoundStatePacket(loser, loser).ToJson(),
            [TableProtocol.SwapPrefix + IdOf(loser)] = null,
            [TableProtocol.SwapPrefix + IdOf(winner)] = null,
        };
        Assert.True(table.Server.SetRoomPropertiesAsServer(table.RoomName, end));
        table.Run(2);

        foreach (var seat in table.Seats)
        {
            Assert.Equal((GameState.gamePlaying, loser, loser), (seat.G.currentGameState, seat.G.currentTurn, seat.G.seniorPlayer));
            // Each party gave one card and took one, 13 - 1 + 1 = 13, and seats 1 and 2 keep their
            // 14.
            Assert.Equal(Hand(seatOf[seat.UserId]).Length, seat.Local!.carDeck.Count);
        }
        // Each card is looked up on its new owner's copy, since the other members' copies may hold
        // no more than a count.
        Assert.Contains(b, table[IdOf(loser)].Local!.carDeck.GetAllCardKeys());
        Assert.Contains(a, table[IdOf(winner)].Local!.carDeck.GetAllCardKeys());
        Assert.Empty(table.Divergences);
    }
}
