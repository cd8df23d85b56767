using Ascent.Game.TableUi;

namespace Ascent.Game.Tests.TableUi;

public class TableLayoutTests
{
    [Theory]
    [InlineData(18, 0.9f)]
    [InlineData(15, 0.9f)]
    [InlineData(14, 1.1f)]
    [InlineData(12, 1.1f)]
    [InlineData(11, 1.3f)]
    [InlineData(1, 1.3f)]
    public void The_local_row_scales_on_the_turn_by_how_many_cards_it_holds(int cards, float scale) =>
        Assert.Equal(scale, TableLayout.TurnScale(cards));

    [Theory]
    [InlineData(0, 12, 1f)]
    [InlineData(2.9, 12, 10f / 12)] // whole seconds only
    [InlineData(3, 12, 0.75f)]
    [InlineData(-3, 12, 0.75f)] // a clock step back counts as time gone
    [InlineData(12, 12, 0f)]
    [InlineData(40, 12, 0f)]
    [InlineData(5, 0, 0f)] // no turn time: an empty ring, not a division by zero
    public void The_seat_timer_empties_over_the_move_time(double elapsed, int moveTimer, float fill) =>
        Assert.Equal(fill, TableLayout.TimerFill(elapsed, moveTimer), 4);

    [Theory]
    [InlineData(250f, -100f, 200f, 10, 2)]
    [InlineData(0f, -100f, 200f, 10, 0)]
    [InlineData(-40f, -100f, 200f, 10, 0)] // left of the row: first place
    [InlineData(5000f, -100f, 200f, 10, 9)] // right of the row: last place
    [InlineData(250f, -200f, 200f, 10, 9)] // zero pitch: every card on top of the others
    [InlineData(250f, -260f, 200f, 10, 9)] // negative pitch
    [InlineData(float.NaN, -100f, 200f, 10, 9)]
    [InlineData(250f, -100f, 200f, 0, 0)] // an empty row
    public void A_dropped_card_lands_inside_the_row(float x, float spacing, float width, int count, int index) =>
        Assert.Equal(index, TableLayout.GetIndexToDrop(x, spacing, width, count));

    [Theory]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(18)]
    public void A_full_hand_fits_the_bottom_of_the_table_even_on_the_turn(int cards)
    {
        var width = PlayerUI.LocalRowWidth / TableLayout.TurnScale(cards);
        var spacing = TableLayout.RowSpacing(cards, TableLayout.LocalCardWidth, width, TableLayout.LocalSpacing);
        var used = cards * TableLayout.LocalCardWidth + (cards - 1) * spacing;
        Assert.True(used * TableLayout.TurnScale(cards) <= PlayerUI.LocalRowWidth + 0.5f, $"{cards} cards need {used}");
        // Each card still shows its index and suit: at least a third of it stays uncovered.
        Assert.True(spacing + TableLayout.LocalCardWidth >= TableLayout.LocalCardWidth / 3, $"pitch {spacing + TableLayout.LocalCardWidth}");
        if (cards <= 13)
            Assert.Equal(TableLayout.LocalSpacing, spacing);
    }

    [Theory]
    [InlineData(2, -50f)]
    [InlineData(6, -50f)]
    [InlineData(7, -80f)]
    [InlineData(13, -80f)]
    public void A_long_move_is_laid_out_tighter(int cards, float spacing) =>
        Assert.Equal(spacing, TableLayout.MoveRowSpacing(cards));
}
