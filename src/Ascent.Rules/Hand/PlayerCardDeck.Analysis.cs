using Ascent.Rules.Cards;
using Ascent.Rules.Moves;

namespace Ascent.Rules.Hand;

// Hand analysis: the candidate generators, the largest group and the yes/no assessments.
// The scans are deliberately the particular ones the move search was tuned on: they find only
// runs that end at the top of a chain, and let a low ace or two start a run by wrapping around.
public sealed partial class PlayerCardDeck
{
    int m_handVersion;
    int m_largestGroupVersion = -1;
    List<Move> m_largestGroup = new();

    /// <summary>Sets of exactly CardCombo cards of one number: for each number, its last CardCombo cards.</summary>
    public void MakeAllPossibleMovesCombinations(int CardCombo)
    {
        var n = deck.Count;
        for (var i = 0; i < n - CardCombo + 1; i++)
        {
            var start = deck[i];
            var move = new Move(OwnerSeat, 0);
            for (var j = i + 1; j < n; j++)
                if (deck[j].myCardData.cardNumber == start.myCardData.cardNumber)
                    move.listOfCardsInMove.Add(deck[j].Key);
            if (move.listOfCardsInMove.Count != CardCombo - 1)
                continue;
            move.listOfCardsInMove.Add(start.Key);
            move.InitAndSortMove();
            m_allPossibleMoves.Add(move);
        }
    }

    /// <summary>Runs of exactly CardCombo cards, found by the wrapping chain scan.</summary>
    public void MakeAllPossibleMovesSeries(int CardCombo)
    {
        var n = deck.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var start = deck[i].myCardData;
            int startHigh = start.MaxWeight, startLow = start.MinWeight;
            var move = new Move(OwnerSeat, 0);
            int b = 1, a = 1;
            for (var j = (i + 1) % n; j != i; j = (j + 1) % n)
            {
                var card = deck[j].myCardData;
                var high = card.MaxWeight;
                if (startHigh + b == high && high <= 14)
                {
                    move.listOfCardsInMove.Add(deck[j].Key);
                    b++;
                }
                else if (startLow + a == card.MinWeight)
                {
                    move.listOfCardsInMove.Add(deck[j].Key);
                    a++;
                }
            }
            if (move.listOfCardsInMove.Count != CardCombo - 1)
                continue;
            move.listOfCardsInMove.Add(start.cardKey);
            move.InitAndSortMove();
            if (MoveValidator.IsCardCombinationValid(move))
                m_allPossibleMoves.Add(move);
        }
    }

    /// <summary>
    /// Empties the working list; with AI, fills it with the moves of size CardCombo (0: the table
    /// move's size), falling back to smaller sizes when there are none.
    /// </summary>
    public void MakeAllPossibleMoves(bool AI, int CardCombo)
    {
        while (true)
        {
            m_allPossibleMoves.Clear();
            if (!AI)
                return;
            CardComboLength = CardCombo;

            if (CardCombo == 0)
            {
                var table = _playerController?.SearchContext?.highestMoveOnTable;
                var t = table?.listOfCardsInMove.Count ?? 0;
                if (t > 4 && deck.Count >= t)
                    MakeAllPossibleMovesSeries(t);
                if (t is > 0 and <= 4 && deck.Count >= t)
                    MakeAllPossibleMovesCombinations(t);
                return;
            }

            if (CardCombo >= 5)
            {
                MakeAllPossibleMovesSeries(CardCombo);
                if (m_allPossibleMoves.Count > 0)
                    return;
                CardComboLength = CardCombo - 1;
                CardCombo--;
                continue;
            }

            MakeAllPossibleMovesCombinations(CardCombo);
            if (m_allPossibleMoves.Count > 0)
                return;
            if (CardCombo == 2)
            {
                CardComboLength = 1;
                foreach (var card in deck)
                    m_allPossibleMoves.Add(SingleMove(card.Key));
                return;
            }
            if (CardCombo <= 1)
                return;
            CardComboLength = CardCombo - 1;
            CardCombo--;
        }
    }

    /// <summary>Runs the generators and hands back a list of its own, so that walking it is safe.</summary>
    List<Move> Generate(int cardCombo)
    {
        MakeAllPossibleMoves(true, cardCombo);
        return new List<Move>(m_allPossibleMoves);
    }

    /// <summary>
    /// The largest group: runs of the greatest length 9 … 5, else four-of-a-kinds, triples, pairs,
    /// else every card alone. Kept until the hand changes; callers only read it.
    /// </summary>
    internal List<Move> LargestGroup()
    {
        if (m_largestGroupVersion != m_handVersion)
        {
            m_largestGroup = Generate(m_maxPossibleCardComboCount);
            m_largestGroupVersion = m_handVersion;
        }
        return m_largestGroup;
    }

    // ---- assessments ----

    public bool IsHandGood()
    {
        var group = LargestGroup();
        if (group.Count == 0)
            return false;
        var size = group[0].numberOfCards;
        return size switch
        {
            >= 5 => true,
            4 => group.Count >= 2,
            3 => group.Count >= 3,
            _ => false,
        };
    }

    public bool IsEarlyOfRound() => deck.Count > 10;

    public bool IsLateInRound() => deck.Count < 8;

    public bool ShouldPreserved() => deck.Count > 8;

    public static bool IsMoveHigherThanQueen(Move move) => TopCardHighWeight(move) > 12;

    public static bool IsCardHigherThanTen(Move move) => TopCardHighWeight(move) > 9;

    public static bool IsMoveUnderTen(Move move)
    {
        foreach (var key in move.listOfCardsInMove)
            if (CardData.GetCardMaxWeight(key) >= 10)
                return false;
        return true;
    }

    /// <summary>True when the largest group is runs and the move shares a key with one of them.</summary>
    public bool IsBrakingAnySeries(Move move)
    {
        var group = LargestGroup();
        if (group.Count == 0 || group[0].numberOfCards <= 4)
            return false;
        foreach (var run in group)
            foreach (var key in move.listOfCardsInMove)
                if (run.listOfCardsInMove.Contains(key))
                    return true;
        return false;
    }

    /// <summary>High weight of a move's last key; 0 for a move without cards.</summary>
    internal static int TopCardHighWeight(Move move) =>
        move.listOfCardsInMove.Count == 0 ? 0 : CardData.GetCardMaxWeight(move.listOfCardsInMove[^1]);

    Move SingleMove(string key)
    {
        var move = new Move(OwnerSeat, 0);
        move.listOfCardsInMove.Add(key);
        move.InitAndSortMove();
        return move;
    }
}
