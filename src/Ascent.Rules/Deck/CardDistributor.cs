using Ascent.Rules.Cards;
using Ascent.Rules.Hand;

namespace Ascent.Rules.Deck;

/// <summary>
/// The dealer of one table: all card descriptions, one hand per seat, the per-seat counts,
/// the random draw and the redeal of a hand without any card from three to nine.
/// </summary>
public sealed class CardDistributor
{
    public const int TotalCardsInDeck = 54;

    public readonly List<CardData> allCards = new();
    public PlayerCardDeck[] _playerCards = [];

    readonly IRandomSource m_random;

    public CardDistributor(IRandomSource? random = null) => m_random = random ?? new SystemRandomSource();

    /// <summary>Number of deals the last DistributeCards needed (1 without a redeal).</summary>
    public int LastDealAttempts { get; private set; }

    /// <summary>One empty hand per seat of the room's capacity, and every card description.</summary>
    public void Init(int roomCapacity)
    {
        _playerCards = new PlayerCardDeck[Math.Max(0, roomCapacity)];
        for (var i = 0; i < _playerCards.Length; i++)
            _playerCards[i] = new PlayerCardDeck();
        allCards.Clear();
        allCards.AddRange(CardCatalog.All);
    }

    public CardData? GetCardWithKey(string cardKey)
    {
        foreach (var card in allCards)
            if (card.cardKey == cardKey)
                return card;
        return null;
    }

    public PlayerCardDeck GetPlayerCardDeck(int playerNumber) => _playerCards[playerNumber];

    /// <summary>Cards per seat for a table of that capacity; all zero for an unsupported size.</summary>
    public static int[] CardsPerSeat(int capacity)
    {
        var counts = new int[Math.Max(0, capacity)];
        switch (capacity)
        {
            case 4:
                counts[0] = 13;
                counts[1] = 13;
                counts[2] = counts[0] + counts[1] <= 26 ? 14 : 13;
                counts[3] = TotalCardsInDeck - counts[0] - counts[1] - counts[2];
                break;
            case 3:
                counts[0] = counts[1] = counts[2] = 13;
                break;
            case 2:
                counts[0] = counts[1] = 18;
                break;
        }
        return counts;
    }

    /// <summary>Deals a round to every seat, dealing again while some hand holds nothing from three to nine.</summary>
    public void DistributeCards()
    {
        LastDealAttempts = 0;
        do
        {
            LastDealAttempts++;
            Randomize(CardsPerSeat(_playerCards.Length));
        }
        while (CheckUnderTen());
    }

    void Randomize(int[] counts)
    {
        var working = new List<CardData>(allCards);
        for (var seat = 0; seat < counts.Length; seat++)
        {
            var hand = _playerCards[seat];
            hand.Init(new List<CardController>(counts[seat]));
            for (var k = 0; k < counts[seat] && working.Count > 0; k++)
            {
                var index = m_random.Range(0, working.Count);
                var data = working[index];
                hand.AddToDeck(new CardController(data, hand, hand.ACardWasClicked));
                working.RemoveAt(index);
            }
            hand.SortCards();
        }
    }

    // An empty hand (a table size that deals nothing) never asks for a redeal; it would loop forever.
    bool CheckUnderTen()
    {
        foreach (var hand in _playerCards)
            if (hand.Count > 0 && hand.IsUnderTen())
                return true;
        return false;
    }
}
