using Ascent.Rules.Levels;

namespace Ascent.Bench.Levels;

/// <summary>The search's play-out player on its own, as a yardstick for the match runner.</summary>
public sealed class QuickPlayer : ILevelPlayer
{
    readonly RolloutPolicy m_policy = new();
    readonly ulong[] m_hands = new ulong[4];
    RoundTable? m_table;

    public LevelDecision Decide(SeatView view)
    {
        if (m_table is null || m_table.Rules != view.Rules)
            m_table = new RoundTable(view.Rules);
        // Only the seat's own hand and the counts matter to the play-out player: fill the others with unseen cards.
        var unseen = view.Unseen;
        for (var s = 0; s < view.Seats; s++)
        {
            if (s == view.Seat)
            {
                m_hands[s] = view.Hand;
                continue;
            }
            m_hands[s] = 0;
            for (var k = 0; k < view.Counts[s]; k++)
            {
                var c = CardSet.Lowest(unseen);
                unseen &= ~CardSet.Bit(c);
                m_hands[s] |= CardSet.Bit(c);
            }
        }
        m_table.StartFrom(view, m_hands);
        return new LevelDecision(m_policy.Choose(m_table), "");
    }

    public int ChooseSwapCard(SeatView view) => CardSet.Worst(view.Hand);
}
