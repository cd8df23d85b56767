/*
 * Checks how the centre of the table shows played moves, by handing moves straight to a
 * HandUiController on a bare GameHost, with no game running. Each test builds its own host and
 * controller, then calls DisplayMoveOnBoard in playing order and reads back the containers, the
 * angle or the last trick. The order of calls matters, because every move shown depends on the
 * ones before it.
 */
using Ascent.Engine.Ui;
using Ascent.Game.TableUi;
using Ascent.Rules.Moves;

namespace Ascent.Game.Tests.TableUi;

public class HandUiControllerTests
{
    /// <summary>
    /// Sets numberOfCards along with the list, since the two are separate fields; called with no
    /// keys it gives an empty move, which stands for a pass.
    /// </summary>
    static Move MoveOf(params string[] keys)
    {
        var move = new Move(0, 0);
        move.listOfCardsInMove.AddRange(keys);
        move.numberOfCards = keys.Length;
        return move;
    }

    static HandUiController Centre(GameHost host) =>
        host.Host.Scenes.Active!.Add(new Node("HandUi")).AddComponent(new HandUiController());

    [Fact]
    public void The_table_keeps_the_last_two_moves()
    {
        using var host = new GameHost();
        var centre = Centre(host);
        centre.DisplayMoveOnBoard(MoveOf("0_3"), isLead: false);
        centre.DisplayMoveOnBoard(MoveOf("1_4"), isLead: false);
        centre.DisplayMoveOnBoard(MoveOf("2_5"), isLead: false);
        // Three singles were played, so the oldest, 0_3, is gone and the order is oldest first.
        Assert.Equal(["1_4", "2_5"], centre.PicturesShown);
        Assert.Equal(2, centre.MovesShown.Count);

        // A pair removes the older single and is laid out in the row; the newer single stays in the pile.
        centre.DisplayMoveOnBoard(MoveOf("0_6", "1_6"), isLead: false);
        Assert.Equal(["2_5"], centre.singleCardContainer.Children.Select(c => c.Name));
        Assert.Equal(["0_6", "1_6"], centre.horizontalContainer.Children.Select(c => c.Name));
        // Negative spacing makes the cards overlap: -50 for two cards, -80 for the seven below.
        Assert.Equal(-50, centre.horizontalContainer.Spacing);

        // A second move of several cards replaces the row; the single goes as the older move.
        centre.DisplayMoveOnBoard(MoveOf("0_7", "1_7", "2_7", "3_7", "0_8", "1_8", "2_8"), isLead: false);
        Assert.Empty(centre.singleCardContainer.Children);
        Assert.Equal(7, centre.horizontalContainer.Children.Count);
        Assert.Equal(-80, centre.horizontalContainer.Spacing);

        centre.ClearUi();
        Assert.Empty(centre.PicturesShown);
        Assert.Empty(centre.MovesShown);
    }

    [Fact]
    public void Single_cards_turn_to_a_new_angle_each()
    {
        using var host = new GameHost();
        var centre = Centre(host);
        var angles = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            centre.DisplayMoveOnBoard(MoveOf("0_" + (i + 3)), isLead: false);
            angles.Add(centre.lastAngle);
        }
        // Four different angles out of six are enough, so a chance repeat does not fail the test.
        Assert.True(angles.Distinct().Count() >= 4, string.Join(",", angles));
        // Rotation is compared with lastAngle only after a second of host time.
        host.Host.Advance(1);
        var shown = centre.singleCardContainer.Children;
        Assert.Equal(2, shown.Count);
        Assert.Equal(angles[^1], shown[^1].Rotation, 2);
    }

    [Fact]
    public void A_lead_ends_the_trick_before_it_and_a_move_that_is_not_one_joins_it()
    {
        using var host = new GameHost();
        var centre = Centre(host);
        centre.DisplayMoveOnBoard(MoveOf("0_3"), isLead: true);
        centre.DisplayMoveOnBoard(MoveOf("1_4"), isLead: false);
        // The first lead had no trick before it, so nothing has been put away yet.
        Assert.Empty(centre.LastTrick);
        centre.DisplayMoveOnBoard(MoveOf("2_9", "3_9"), isLead: true);
        Assert.Equal(["0_3", "1_4"], centre.LastTrick.SelectMany(m => m.listOfCardsInMove));
        Assert.Equal(["2_9", "3_9"], centre.PicturesShown);
        // A pass by the seat that leads leaves the trick as it is.
        centre.DisplayMoveOnBoard(MoveOf(), isLead: true);
        Assert.Equal(["0_3", "1_4"], centre.LastTrick.SelectMany(m => m.listOfCardsInMove));
    }
}
