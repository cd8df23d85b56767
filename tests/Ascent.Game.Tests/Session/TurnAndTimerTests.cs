/*
 * Covers whose turn it is, how long a turn lasts and what a seat shows meanwhile. The opening
 * tests fix or search the dealt hands to learn which card must open the game, then compare that
 * with the state in the seats' copies. The timeout tests set a seat idle and wait for its
 * connection or room membership to end after two missed turns in a row. TableWorld supplies the
 * seats, the clock and a seeded deal, so a given seed can be relied on to give a usable hand.
 */
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Rules.Cards;

namespace Ascent.Game.Tests.Session;

public class TurnAndTimerTests
{
    [Fact]
    public void Seats_are_shown_from_the_local_players_place_and_two_seat_tables_face_each_other()
    {
        using (var table = new TableWorld(4, GamePlayType.Solo))
        {
            table.Run(0.2);
            var carol = table["carol"].G;
            // Entries of allPlayerUi can be null or have no controller yet, hence the
            // null-conditional lookups; Single requires exactly one place for the seat.
            string SlotName(GameController g, int seat) => g.allPlayerUi.Single(u => u?.myController?.playerNumber == seat)!.Node.Name;
            // Carol sits at seat 2, so places are counted from there: seat 2 comes first, then 3,
            // 0 and 1. Dave at seat 3 is therefore at index 1 and alice at seat 0 at index 2, as
            // the next checks expect.
            Assert.Equal(["Player-1", "player-2", "player-3", "player-4"], new[] { 2, 3, 0, 1 }.Select(s => SlotName(carol, s)));
            Assert.Equal(1, carol.GetPlayerUIByID("dave"));
            Assert.Equal(2, carol.GetPlayerUIByID("alice"));
        }
        using (var table = new TableWorld(2, GamePlayType.PVP, GameCategory.Casual, GameRoomType.Private))
        {
            table.Run(0.2);
            // With two seats the opponent goes to the third place, opposite the local player, and
            // not to the second as plain counting would give.
            Assert.Equal("player-3", table["alice"].G.allPlayerUi.Single(u => u?.myController?.playerNumber == 1)!.Node.Name);
            Assert.Equal("player-3", table["bob"].G.allPlayerUi.Single(u => u?.myController?.playerNumber == 0)!.Node.Name);
        }
    }

    [Theory]
    [InlineData(GameCategory.Casual, 19, 15)]
    [InlineData(GameCategory.Tournament, 16, 12)]
    public void Move_times_depend_on_the_master_the_category_and_the_first_turn(GameCategory category, int master, int client)
    {
        using var table = new TableWorld(4, GamePlayType.Solo, category, GameRoomType.Public, seed: 5);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        // The first turn lasts three seconds longer. In a casual game that makes 22 for the master
        // and 18 for the others; in a tournament it makes 19 and 15.
        Assert.Equal(master + 3, table.Master.G.MoveTimer);
        Assert.All(table.Seats.Where(s => s != table.Master), s => Assert.Equal(client + 3, s.G.MoveTimer));
        // The extra time ends with the first applied move, after which the plain values hold.
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied > 0, 10));
        Assert.Equal(master, table.Master.G.MoveTimer);
        Assert.All(table.Seats.Where(s => s != table.Master), s => Assert.Equal(client, s.G.MoveTimer));
    }

    [Fact]
    public void The_game_opens_with_the_lowest_spade_from_three_to_ten_that_was_dealt()
    {
        var openings = new HashSet<int>();
        for (var seed = 1; seed <= 8; seed++)
        {
            using var table = new TableWorld(2, GamePlayType.PVP, GameCategory.Casual, GameRoomType.Private, seed);
            Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
            var g = table.Master.G;
            // Range(3, 8) yields 3 to 10, and suit 0 is spades. First throws if no hand holds such
            // a card, so each seed used must deal at least one low spade.
            var lowest = Enumerable.Range(3, 8).First(n => g.allPlayers.Any(p => p.carDeck.CheckIfCardExists(CardData.GetKeyForCard(0, n))));
            Assert.All(table.Seats, s => Assert.Equal(lowest, s.G.FirstTurnCardNo));
            var holder = g.allPlayers.Single(p => p.carDeck.CheckIfCardExists(CardData.GetKeyForCard(0, lowest)));
            Assert.Equal(holder.playerNumber, g.currentTurn);
            // The opener starts both as the seat on turn and as the senior player.
            Assert.Equal(holder.playerNumber, g.seniorPlayer);
            Assert.True(table.RunUntil(() => g.MovesApplied > 0, 10));
            Assert.Contains(CardData.GetKeyForCard(0, lowest), g.lastPlayedMoveOnTable.listOfCardsInMove);
            // A set of distinct openings: if it held only the three, the search for a lower or
            // higher spade would never have been put to the test.
            openings.Add(lowest);
        }
        Assert.True(openings.Count > 1, "every deal held the three of spades; the test shows nothing");
    }

    /// <summary>Two-seat hands of 18 cards: the fixed cards of each seat, the rest filled from the allowed cards in catalog order.</summary>
    static string[][] TwoSeatDeal(string[] seat0, string[] seat1, Func<string, bool> allowed)
    {
        // Cards fixed for either seat are left out of the queue, so they cannot be dealt a second
        // time as filler.
        var rest = new Queue<string>(CardCatalog.All.Select(c => c.cardKey).Where(k => allowed(k) && !seat0.Contains(k) && !seat1.Contains(k)));
        // Both hands draw from the same queue, seat 0 first, so no card lands in both. With one
        // fixed card a hand takes 17 more. Dequeue throws if the filter leaves too few cards.
        string[] Fill(string[] fixedCards) => [.. fixedCards, .. Enumerable.Range(0, 18 - fixedCards.Length).Select(_ => rest.Dequeue())];
        return [Fill(seat0), Fill(seat1)];
    }

    /// <summary>
    /// Keys are written as suit, underscore, number, so the underscore belongs to the prefix; 0_11
    /// is the jack of spades.
    /// </summary>
    static bool IsSpade(string key) => key.StartsWith("0_", StringComparison.Ordinal);

    public static TheoryData<string, string, string, int> OpeningsWithoutALowSpade() => new()
    {
        // No spade from three to ten: the lowest spade dealt, here the jack at seat 1.
        { "0_13", "0_11", "0_11", 11 },
        // No spade at all: the lowest card dealt, the three of diamonds at seat 1 (clubs come after diamonds).
        { "3_3", "2_3", "2_3", 3 },
    };

    [Theory]
    [MemberData(nameof(OpeningsWithoutALowSpade))]
    public void Without_a_spade_from_three_to_ten_the_holder_of_the_lowest_card_dealt_opens_with_it(string atSeat0, string atSeat1, string opening, int number)
    {
        // Apart from the fixed cards, no spade is dealt, nor a three of hearts (which would be lower than the diamonds).
        var hands = TwoSeatDeal([atSeat0], [atSeat1], k => !IsSpade(k) && k != "1_3");
        using var table = new TableWorld(2, GamePlayType.PVP, GameCategory.Casual, GameRoomType.Private, seed: 4,
            beforeTable: s => s.Deal.Plan = _ => hands);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        // Confirms that the planned deal was really used. Both sides are sorted because the order
        // of cards in a hand does not matter here.
        Assert.Equal(hands[1].Order(StringComparer.Ordinal), table.Master.G.allPlayers[1].carDeck.GetAllCardKeys().Order(StringComparer.Ordinal));
        foreach (var s in table.Seats)
        {
            Assert.Equal(1, s.G.currentTurn);
            Assert.Equal(1, s.G.seniorPlayer);
            Assert.Equal(opening, s.G.OpeningCardKey);
            Assert.Equal(number, s.G.FirstTurnCardNo);
        }

        // The opener's seat offers the opening card and its player opens with it well before the turn runs out.
        var opener = table.Seats[1];
        // Three seconds is far shorter than a turn, so a move within it cannot come from a
        // timeout; the expiredTimer check confirms this.
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied > 0, 3));
        var first = table.Master.G.lastPlayedMoveOnTable;
        Assert.Equal(1, first.playerNumber);
        Assert.False(first.expiredTimer);
        Assert.Contains(opening, first.listOfCardsInMove);
        Assert.Equal(1, opener.Moves);
        Assert.All(table.Seats, s => Assert.Empty(s.G.RefusedMessages));
    }

    [Fact]
    public void Opening_selections_show_the_play_button_only_with_the_opening_card()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, seed: 9);
        // Idle players do not act by themselves, which leaves the opening turn untouched for the
        // taps below.
        foreach (var s in table.Seats)
            s.Idle = true;
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        table.Run(3);
        var opener = table.Seats.Single(s => s.Local!.hasTurn);
        var local = opener.Local!;
        var ui = local.SeatUi()!;
        var keys = local.carDeck.GetAllCardKeys();
        // Any card but the opening one will do; it is selected to show that it does not make the
        // play button appear.
        var other = keys.FindIndex(k => k != opener.G.OpeningCardKey);
        opener.Do(() => ui.TapCard(other));
        Assert.False(ui.IsMoveButtonShown);
        Assert.False(ui.IsPassButtonShown);
        // A second tap on the same card deselects it, so the opening card is then tested alone.
        opener.Do(() => ui.TapCard(other));
        opener.Do(() => ui.TapCard(keys.IndexOf(opener.G.OpeningCardKey)));
        Assert.True(ui.IsMoveButtonShown);
        Assert.False(ui.IsPassButtonShown);
        // Other seats never show buttons, and a tap outside the turn selects nothing.
        var waiting = table.Seats.First(s => s != opener);
        waiting.Do(() => waiting.Local!.SeatUi()!.TapCard(0));
        // The tap on a seat without the turn must leave its selection empty, not merely hide the
        // buttons.
        Assert.Empty(waiting.Local!.carDeck.GetSelectedCards());
        Assert.All(table.Seats.Where(s => s != opener), s => Assert.False(s.Local!.SeatUi()!.IsPassButtonShown));
    }

    [Fact]
    public void A_private_table_times_out_an_idle_seat_and_closes_its_connection_after_two_in_a_row()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Tournament, GameRoomType.Private, seed: 3);
        // The idle seat must not be the master's, because it is the master who closes the
        // connection, as the cause checked below shows.
        var idle = table.Seats.First(s => s != table.Master);
        idle.Idle = true;
        Assert.True(table.RunUntil(() => idle.Player.Events.Any(e => e.Event == NetworkEvent.Disconnected), 400),
            "the idle seat was never disconnected");
        var cause = idle.Player.Events.First(e => e.Event == NetworkEvent.Disconnected).Data!.disconnectCause;
        Assert.Equal(DisconnectCause.ClosedByMaster, cause);
        var forced = table.Master.G.allPlayers[idle.Local!.playerNumber];
        // Read from the master's copy: two forced passes in a row have been counted against the
        // seat when its connection is closed.
        Assert.Equal(2, forced.NumberOfPasses);
        // The network manager rejoins the table; the copy is rebuilt and play goes on.
        Assert.True(table.RunUntil(() => idle.Connected, 20));
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied > 0 && table.Live.Count() == 4, 20));
        Assert.Empty(table.Master.G.RefusedMessages);
    }

    [Fact]
    public void The_masters_own_idle_seat_leaves_the_room_after_two_time_outs_and_a_computer_plays_it_meanwhile()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Tournament, GameRoomType.Public, seed: 13);
        var alice = table.Master;
        alice.Idle = true;
        var takeovers = 0;
        Assert.True(table.RunUntil(() =>
        {
            // The highest count is kept while waiting, because the takeover happens while alice is
            // away and could be missed by a single look afterwards. Seats without a game are
            // skipped, as they have no count to read.
            takeovers = Math.Max(takeovers, table.Seats.Where(s => s != alice && s.Game is not null).Max(s => s.G.TakeoversSeen));
            return alice.Player.EventNames.Contains(NetworkEvent.PlayerRoomLeft);
        }, 400), "the master's idle seat never left the room");
        // The count is taken from another seat, since alice's client has just left the room.
        Assert.Equal(2, table.Seats.First(s => s != alice).G.allPlayers[alice.Local!.playerNumber].NumberOfPasses);
        // Sampling goes on until alice is connected again, so a takeover that starts only after
        // she left is also caught.
        Assert.True(table.RunUntil(() => { takeovers = Math.Max(takeovers, table.Seats.Where(s => s != alice).Max(s => s.G.TakeoversSeen)); return alice.Connected; }, 20),
            "the master's client did not come back");
        // Coming back does not make her master again; the role stays with the seat that took it
        // over.
        Assert.NotSame(alice, table.Master);
        Assert.True(takeovers >= 1, "no computer player took the seat while its player was away");
        var moves = table.Master.G.MovesApplied;
        // More than four further moves show that play really continues under the new master, with
        // the copies still in agreement.
        Assert.True(table.RunUntil(() => table.Master.G.MovesApplied > moves + 4, 60));
        Assert.Empty(table.Divergences);
    }
}
