using Ascent.Engine.Input;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Cards;

namespace Ascent.Game.Tests.TableUi;

/// <summary>What the table tells the player beyond the cards: why a play is refused, counts, teams, empty places, the target.</summary>
public class TableMarksTests
{
    static bool Dealt(TableWorld table) =>
        table.AllIn(GameState.gamePlaying) && table.Live.All(s => s.G.DealingAnimation is { } d && !d.isAnimating() && s.G.isCardDistributed);

    static TableWorld Idle(int seats, GamePlayType mode)
    {
        var table = new TableWorld(seats, mode, beforeTable: s => s.Idle = true);
        Assert.True(table.RunUntil(() => Dealt(table), 20), "never dealt");
        table.Run(2);
        return table;
    }

    [Fact]
    public void On_the_turn_play_stays_up_greyed_with_the_reason_until_the_selection_can_be_played()
    {
        using var table = Idle(4, GamePlayType.Solo);
        var me = table.Seats.First(s => s.Local!.playerNumber == s.G.currentTurn);
        var g = me.G;
        var local = me.Local!;
        var ui = local.myUi!;
        Assert.True(ui.IsMoveButtonDisabled, "the play button is not shown greyed at the start of the turn");
        Assert.Null(ui.RefusalReasonShown);

        // Two cards of different ranks, the opening spade among them on the game's first move.
        var hand = local.carDeck.GetAllCardKeys();
        var first = g.firstGameStartingTurn && hand.Contains(g.OpeningCardKey) ? g.OpeningCardKey : hand[0];
        var second = hand.First(k => CardData.GetCardNumberFromKey(k) != CardData.GetCardNumberFromKey(first));
        me.Do(() =>
        {
            ui.TapCard(hand.IndexOf(first));
            ui.TapCard(hand.IndexOf(second));
        });
        table.Step();
        Assert.True(ui.IsMoveButtonDisabled);
        Assert.Equal("a pair needs two cards of one rank", ui.RefusalReasonShown);
        Assert.True(ui.refusalReason.ActiveInHierarchy);

        // The key of the play button does nothing while it is greyed.
        var applied = g.MovesApplied;
        me.Player.Host.Input.KeyDown(Key.Space);
        table.Run(0.5);
        Assert.Equal(applied, g.MovesApplied);
        Assert.True(local.hasTurn);

        // Back to one card: a single may lead (with the opening spade on the first move).
        me.Do(() => ui.TapCard(hand.IndexOf(second)));
        table.Step();
        Assert.True(ui.IsMoveButtonShown, "a legal lead is not playable");
        Assert.Null(ui.RefusalReasonShown);

        // Played, the turn moves on and the button and the line go with it.
        me.Player.Host.Input.KeyDown(Key.Space);
        table.Run(0.5);
        Assert.False(local.hasTurn);
        Assert.False(ui.moveButton.ActiveSelf);
        Assert.Null(ui.RefusalReasonShown);
    }

    [Fact]
    public void Opponents_show_their_card_counts_and_a_warning_at_one_card()
    {
        using var table = Idle(4, GamePlayType.Solo);
        var me = table.Seats[0];
        var others = me.G.allPlayers.Where(p => !p.isLocalPlayer).ToList();
        foreach (var p in others)
        {
            Assert.True(p.myUi!.cardCountBadge.ActiveInHierarchy, $"no count on {p}");
            Assert.Equal(p.carDeck.Count.ToString(), p.myUi.cardCount.Text);
        }
        Assert.False(me.Local!.myUi!.cardCountBadge.ActiveSelf);

        // One seat down to one card (on this member's copy only: the view reads the hand it shows).
        var last = others[0];
        me.Do(() =>
        {
            foreach (var key in last.carDeck.GetAllCardKeys().Skip(1).ToList())
                last.carDeck.RemoveCardFromDeck(key);
        });
        table.Step();
        Assert.Equal(PlayerUI.LastCardWarning, last.myUi!.cardCount.Text);
        Assert.Equal(PlayerUI.LastCardColour, last.myUi.cardCountBadge.Color);
        Assert.NotEqual(PlayerUI.LastCardColour, others[1].myUi!.cardCountBadge.Color);
    }

    [Fact]
    public void Two_against_two_marks_the_teams_on_the_plates()
    {
        using var table = Idle(4, GamePlayType.TwoVTwo);
        foreach (var seat in table.Seats)
            foreach (var p in seat.G.allPlayers)
            {
                Assert.True(p.myUi!.teamBadge.ActiveInHierarchy);
                var teamA = p.playerNumber is 0 or 2;
                Assert.Equal(teamA ? "Team A" : "Team B", p.myUi.teamLabel.Text);
                Assert.Equal(teamA ? PlayerUI.TeamAColour : PlayerUI.TeamBColour, p.myUi.teamBadge.Color);
            }
    }

    [Theory]
    [InlineData(2, GamePlayType.PVP, "First to 21 · places 1/0")]
    [InlineData(3, GamePlayType.PVP, "First to 21 · places 2/1/0")]
    [InlineData(4, GamePlayType.Solo, "First to 21 · places 3/2/1/0")]
    public void Only_the_used_seat_places_are_drawn_and_the_corner_shows_the_target(int seats, GamePlayType mode, string corner)
    {
        using var table = Idle(seats, mode);
        var g = table.Seats[0].G;
        var places = g.Node.Scene!.Root.Descendants().Select(n => n.GetComponent<PlayerUI>()).OfType<PlayerUI>().ToList();
        Assert.Equal(4, places.Count);
        Assert.Equal(seats, places.Count(p => p.chairImage.ActiveInHierarchy));
        Assert.All(g.allPlayers, p => Assert.True(p.myUi!.chairImage.ActiveInHierarchy));
        Assert.All(places, p => Assert.False(p.teamBadge.ActiveSelf));
        Assert.Equal(corner, g.Table().scoreRules.Text);

        // A tie past the target raises it, and the corner follows.
        table.Seats[0].Do(() => g.currentMaxScore = 31);
        table.Step();
        Assert.StartsWith("First to 31 ·", g.Table().scoreRules.Text);
    }
}
