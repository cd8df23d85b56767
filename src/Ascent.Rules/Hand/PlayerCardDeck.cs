using Ascent.Rules.Cards;
using Ascent.Rules.Deck;
using Ascent.Rules.Moves;

namespace Ascent.Rules.Hand;

/// <summary>
/// One seat's hand: the cards held in order, which are selected, and the operations that add,
/// remove, sort and select them. The hand analysis and move search live on it too (other files).
/// </summary>
public sealed partial class PlayerCardDeck : CardDeck
{
    public IHandOwner? _playerController;

    /// <summary>The owner's selection handler: a tapped card and the callback that approves it.</summary>
    public Action<CardData, Action<bool>>? cardsClicked;

    public int CardComboLength;

    public int m_maxPossibleCardComboCount = 9;

    public List<Move> m_allPossibleMoves = new();

    // Ascending by high weight; equal weights by suit so that every client orders alike.
    static readonly Comparison<CardController> s_handOrder = static (a, b) =>
    {
        var c = a.myCardData.MaxWeight.CompareTo(b.myCardData.MaxWeight);
        return c != 0 ? c : string.CompareOrdinal(a.Key, b.Key);
    };

    /// <summary>The cards held, the hidden ones included.</summary>
    public int Count => deck.Count + HiddenCount;

    /// <summary>
    /// Cards the seat holds that this copy is not told: another seat's hand at a table that delivers a
    /// hand only to its owner. A card named by a move leaves them when it is not among the known ones.
    /// </summary>
    public int HiddenCount { get; private set; }

    /// <summary>Sets how many held cards this copy is not told (the known cards stay as they are).</summary>
    public void SetHiddenCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        HiddenCount = count;
        HandChanged();
    }

    int OwnerSeat => _playerController?.PlayerNumber ?? 0;

    IHandView? OwnerView => _playerController?.HandView;

    public override void Init(List<CardController> listOfCards)
    {
        deck = listOfCards;
        foreach (var card in deck)
            card.myDeck = this;
        HandChanged();
    }

    public override void AddToDeck(CardController cardController)
    {
        cardController.myDeck = this;
        deck.Add(cardController);
        HandChanged();
    }

    public override void SortCards()
    {
        deck.Sort(s_handOrder);
        HandChanged();
    }

    public override void AddToDeck(CardData cardData)
    {
        if (CheckIfCardExists(cardData.cardKey))
            return;
        deck.Add(new CardController(cardData, this, ACardWasClicked));
        OwnerView?.RefreshPlayerUi();
        HandChanged();
    }

    // ---- queries ----

    public List<string> GetAllCardKeys()
    {
        var keys = new List<string>(deck.Count);
        foreach (var card in deck)
            keys.Add(card.Key);
        return keys;
    }

    public int GetBestCardIndex() => deck.Count - 1;

    public string GetCardKeyFromCardNumber(CardNumber cardNumber)
    {
        foreach (var card in deck)
            if (card.myCardData.cardNumber == cardNumber)
                return card.Key;
        return "";
    }

    public int GetCardCountInDeckFromNumber(CardNumber cardNumber)
    {
        var count = 0;
        foreach (var card in deck)
            if (card.myCardData.cardNumber == cardNumber)
                count++;
        return count;
    }

    public bool IsSingleCard(CardNumber cardNumber) => GetCardCountInDeckFromNumber(cardNumber) == 1;

    /// <summary>True when the hand holds no card from three to nine (the redeal test).</summary>
    public bool IsUnderTen()
    {
        foreach (var card in deck)
            if (card.myCardData.MaxWeight <= 9)
                return false;
        return true;
    }

    public CardController? GetSelectedCard()
    {
        foreach (var card in deck)
            if (card.IsCardSelected)
                return card;
        return null;
    }

    public List<CardController> GetSelectedCards()
    {
        var selected = new List<CardController>();
        foreach (var card in deck)
            if (card.IsCardSelected)
                selected.Add(card);
        return selected;
    }

    // ---- selection ----

    public void SelectAllCards()
    {
        foreach (var card in deck)
            card.IsCardSelected = true;
    }

    public void SelectCardsInThisMove(Move move)
    {
        foreach (var card in deck)
            if (move.DoesMoveHaveCard(card.Key))
                card.IsCardSelected = true;
    }

    public void SelectWorstCard()
    {
        if (deck.Count > 0)
            deck[0].IsCardSelected = true;
    }

    public void RelaxAllCards()
    {
        foreach (var card in deck)
        {
            card.IsCardSelected = false;
            card.cardUi?.MoveDown();
        }
    }

    // ---- removal ----

    public void RemoveSelectedCardsFromDeck(Move move)
    {
        SelectCardsInThisMove(move);
        for (var i = deck.Count - 1; i >= 0; i--)
        {
            var card = deck[i];
            if (!card.IsCardSelected)
                continue;
            deck.RemoveAt(i);
            card.cardUi?.DestroyView();
            card.cardUi = null;
        }
        HandChanged();
    }

    public void RemoveCardFromDeck(string cardKey)
    {
        for (var i = 0; i < deck.Count; i++)
        {
            if (deck[i].Key != cardKey)
                continue;
            var card = deck[i];
            deck.RemoveAt(i);
            card.cardUi?.DestroyView();
            card.cardUi = null;
            HandChanged();
            return;
        }
        if (HiddenCount > 0)
            HiddenCount--;
        HandChanged();
    }

    // ---- clicks and highlights ----

    public void ACardWasClicked(CardData data, Action<bool> callback) => cardsClicked?.Invoke(data, callback);

    public void HightlightCardWithIndex(int index) => OwnerView?.HighlightCardWithIndex(index);

    public void UnHighlightAllCards()
    {
        foreach (var card in deck)
            card.cardUi?.HighlightCard(false);
    }

    /// <summary>Every change of the hand empties the search's working list.</summary>
    void HandChanged()
    {
        m_allPossibleMoves.Clear();
        m_handVersion++;
    }
}
