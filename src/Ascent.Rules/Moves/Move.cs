/*
 * Holds the cards of one play as string keys and derives their order, count and weights. Once
 * listOfCardsInMove is filled, InitAndSortMove sorts first, because sorting decides whether high
 * or low weights apply, and then sums the weights. The flush test and the text form read the
 * stored count and weight as they stand, so a later change to the list needs another
 * InitAndSortMove.
 */
using System.Text;
using Ascent.Rules.Cards;

namespace Ascent.Rules.Moves;

/// <summary>
/// The cards of one play with their weights; a move without cards is a pass.
/// Moves are built fresh for every attempt and not changed once handed to the table.
/// </summary>
public sealed class Move
{
    public List<string> listOfCardsInMove;
    /// <summary>
    /// Runs parallel to listOfCardsInMove after CalculateWeight: entry i is the weight of card i.
    /// </summary>
    public List<int> cardWeightsUsed;
    public int numberOfCards;
    public int moveWeight;
    /// <summary>
    /// SortCards sets this only for five or more cards; shorter moves keep the value they were
    /// built with.
    /// </summary>
    bool useMaxValues;
    public int playerNumber;
    public bool expiredTimer;

    public Move(int InplayerNumber, int defaultValue)
    {
        listOfCardsInMove = new List<string>();
        cardWeightsUsed = new List<int>();
        numberOfCards = defaultValue;
        moveWeight = defaultValue;
        playerNumber = InplayerNumber;
        useMaxValues = true;
        expiredTimer = false;
    }

    // Read back from the wire: weights are taken as sent and useMaxValues is false.
    internal Move(List<string> cards, List<int> weights, int count, int weight, int player, bool expired)
    {
        // The lists are kept, not copied, so whoever passes them must not reuse them; Clone passes
        // new ones.
        listOfCardsInMove = cards;
        cardWeightsUsed = weights;
        numberOfCards = count;
        moveWeight = weight;
        playerNumber = player;
        expiredTimer = expired;
        useMaxValues = false;
    }

    public bool IsFlush => CheckForTheSameSuite();

    /// <summary>Whether the weights come from the cards' high (true) or low weights.</summary>
    public bool UsesMaxValues => useMaxValues;

    /// <summary>A deep copy with its own lists.</summary>
    public Move Clone() =>
        new(new List<string>(listOfCardsInMove), new List<int>(cardWeightsUsed), numberOfCards, moveWeight, playerNumber, expiredTimer)
        {
            useMaxValues = useMaxValues,
        };

    /// <summary>
    /// Clears the lists only; numberOfCards follows at the next SortCards, moveWeight at the next
    /// CalculateWeight that finds cards.
    /// </summary>
    public void ResetMove()
    {
        listOfCardsInMove.Clear();
        cardWeightsUsed.Clear();
    }

    public bool DoesMoveHaveCard(string cardKey) => listOfCardsInMove.Contains(cardKey);

    public void InitAndSortMove()
    {
        SortCards();
        CalculateWeight();
    }

    public void SortCards()
    {
        numberOfCards = listOfCardsInMove.Count;
        if (numberOfCards < 5)
            return;

        bool hasAce = false, hasTwo = false, hasKing = false;
        foreach (var key in listOfCardsInMove)
        {
            switch (key)
            {
                case "0_1" or "1_1" or "2_1" or "3_1": hasAce = true; break;
                case "0_2" or "1_2" or "2_2" or "3_2": hasTwo = true; break;
                case "0_13" or "1_13" or "2_13" or "3_13": hasKing = true; break;
            }
        }

        bool sortByLow;
        // The three-way test must come first, or the ace-and-two branch would take its hands. Keys
        // 0_1, 1_2, 2_3, 3_4, 0_5 hold an ace and a two but no king, so they sort and weigh low;
        // 0_1, 1_10, 2_11, 3_12, 0_13 hold no two, so they sort and weigh high.
        if (hasAce && hasTwo && hasKing) { sortByLow = true; useMaxValues = true; }
        else if (hasAce && hasTwo) { sortByLow = true; useMaxValues = false; }
        else if (hasTwo) { sortByLow = true; useMaxValues = false; }
        else if (hasAce) { sortByLow = false; useMaxValues = true; }
        else { sortByLow = true; useMaxValues = true; }

        if (sortByLow)
            listOfCardsInMove.Sort(static (a, b) => CardData.GetCardMinWeight(a).CompareTo(CardData.GetCardMinWeight(b)));
        else
            listOfCardsInMove.Sort(static (a, b) => CardData.GetCardMaxWeight(a).CompareTo(CardData.GetCardMaxWeight(b)));
    }

    public void CalculateWeight()
    {
        // Without cards the previous moveWeight stays, such as the constructor's default.
        if (listOfCardsInMove.Count == 0)
            return;
        moveWeight = 0;
        cardWeightsUsed.Clear();
        foreach (var key in listOfCardsInMove)
        {
            var w = useMaxValues ? CardData.GetCardMaxWeight(key) : CardData.GetCardMinWeight(key);
            cardWeightsUsed.Add(w);
            moveWeight += w;
        }
    }

    public bool CheckForTheSameSuite()
    {
        for (var i = 1; i < listOfCardsInMove.Count; i++)
        {
            if (!CardData.GetSuitPart(listOfCardsInMove[i - 1]).SequenceEqual(CardData.GetSuitPart(listOfCardsInMove[i])))
                return false;
        }
        // An empty or one-card list passes the loop too, so the stored count decides: four cards
        // of one suit give false, five give true.
        return numberOfCards > 4;
    }

    public string GetMoveString()
    {
        var sb = new StringBuilder("(");
        for (var i = 0; i < listOfCardsInMove.Count; i++)
        {
            if (i > 0)
                sb.Append('-');
            var key = listOfCardsInMove[i];
            sb.Append(CardData.IsValidCardKey(key) ? ((CardNumber)CardData.GetCardNumberFromKey(key)).ToString() : key);
        }
        sb.Append('=').Append(moveWeight).Append(')');
        return sb.ToString();
    }

    public override string ToString() => GetMoveString();
}
