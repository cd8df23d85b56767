using Ascent.Rules.Levels;

namespace Ascent.Rules.Tests.Levels;

public class RoundTableTests
{
    static ulong Hand(string cards) => CardSet.FromKeys(Cards.Keys(cards));

    static LevelMove Play(string cards) => LevelMove.Of(Hand(cards));

    [Fact]
    public void A_finished_leaders_lead_passes_on_and_the_last_hand_takes_nothing()
    {
        var table = new RoundTable(LevelTable.Pvp(3));
        table.StartFirstRound([Hand("3s 9h"), Hand("5h Kd"), Hand("7c 8c")]);
        Assert.Equal(0, table.Turn);
        Assert.False(table.IsLegal(Play("9h")));     // the first move holds the opening card
        table.Apply(Play("3s"));
        Assert.True(table.IsLegal(LevelMove.Pass) && table.IsLegal(Play("5h")));
        table.Apply(Play("Kd"));                     // seat 1 on the 3
        table.Apply(LevelMove.Pass);                 // seat 2
        table.Apply(LevelMove.Pass);                 // seat 0: the trick goes back to seat 1
        Assert.True(table.Leads);
        Assert.Equal(1, table.Turn);
        table.Apply(Play("5h"));                     // seat 1 goes out first: 2 points
        Assert.Equal(2, table.Points(1));
        Assert.Equal(2, table.Turn);
        Assert.False(table.Leads);                   // its 5 must still be beaten
        table.Apply(Play("7c"));
        table.Apply(Play("9h"));                     // seat 0 goes out second: 1 point, and seat 2's 8 is played out for 0
        Assert.True(table.IsOver);
        Assert.Equal([1, 2, 0], Enumerable.Range(0, 3).Select(table.Points));
    }

    [Fact]
    public void Without_a_spade_the_lowest_card_dealt_opens()
    {
        var table = new RoundTable(LevelTable.Pvp(2));
        Assert.Equal(1, table.StartFirstRound([Hand("5h 9d"), Hand("4d Kc")]));
        Assert.Equal(CardSet.IndexOf(Cards.Key("4d")), table.OpeningCard);
    }
}
