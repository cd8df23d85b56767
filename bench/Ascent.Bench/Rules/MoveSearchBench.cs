/*
 * Deals sixteen hands from fixed seeds and times three searches over them: generating moves,
 * choosing a lead and choosing a reply. Setup gives the hands one shared Table stub, through which
 * the search sees its surroundings, and lays a pair on it as the move to beat. Each benchmark goes
 * through all the hands and returns a sum, so the work has a used result and cannot be optimized
 * away.
 */
using Ascent.Rules.Deck;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Rules;

/// <summary>
/// One computer decision on dealt hands. Each call first re-sorts the hand, which counts as a change
/// of the hand, so no analysis is carried over from the previous call: this is the cost of a real turn.
/// </summary>
[MemoryDiagnoser]
public class MoveSearchBench
{
    const int Hands = 16;
    readonly PlayerCardDeck[] m_hands = new PlayerCardDeck[Hands];
    Table m_table = null!;

    [Params(13, 18)]
    public int HandSize;

    [GlobalSetup]
    public void Setup()
    {
        m_table = new Table();
        for (var i = 0; i < Hands; i++)
        {
            // Seeds 1000 to 1015 bring the same hands on each run, which keeps results comparable.
            var dealer = new CardDistributor(new SystemRandomSource(1000 + i));
            // The hand size follows from the number of seats: two for 18 cards, four for 13.
            dealer.Init(HandSize == 18 ? 2 : 4);
            dealer.DistributeCards();
            var hand = dealer._playerCards[0];
            hand._playerController = m_table;
            m_hands[i] = hand;
        }
        var pair = new Move(1, 0);
        pair.listOfCardsInMove.AddRange(["1_6", "2_6"]);
        pair.InitAndSortMove();
        m_table.highestMoveOnTable = pair;
    }

    /// <summary>
    /// One call handles 16 hands, so the reported time and memory are divided by 16 and stand for a
    /// single hand.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Hands)]
    public int LargestGroup()
    {
        var total = 0;
        foreach (var hand in m_hands)
        {
            hand.SortCards();
            hand.MakeAllPossibleMoves(true, 9);
            total += hand.m_allPossibleMoves.Count;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public int Lead()
    {
        var total = 0;
        foreach (var hand in m_hands)
        {
            hand.SortCards();
            total += hand.GetBestPossibleMove(m_table.highestMoveOnTable, senior: true).numberOfCards;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public int Reply()
    {
        var total = 0;
        foreach (var hand in m_hands)
        {
            hand.SortCards();
            total += hand.GetBestPossibleMove(m_table.highestMoveOnTable, senior: false).numberOfCards;
        }
        return total;
    }

    /// <summary>
    /// Acts as hand owner and search context at once: SearchContext returns the table itself, and
    /// only the highest move can be set.
    /// </summary>
    sealed class Table : IMoveSearchContext, IHandOwner
    {
        public Move highestMoveOnTable { get; set; } = new(0, 0);
        public int seniorPlayer => 1;
        public int TotalPlayers => 4;
        public int FirstTurnCardNo => 3;
        public bool IsTeamMateRequestACard => false;
        public int m_teammateRequestCardCombo => 0;
        public bool IsTeamMateRequestACardForSwaping => false;
        public string SwapingCardNumber => "";
        public string GetPlayerIdByNumber(int playerNumber) => "p" + playerNumber;
        public bool IsAnyPlayerAboutToWin(string ownId, string teammateId) => false;
        public int PlayerNumber => 0;
        public IHandView? HandView => null;
        public IMoveSearchContext SearchContext => this;
    }
}
