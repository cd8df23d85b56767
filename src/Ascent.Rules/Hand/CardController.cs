using Ascent.Rules.Cards;

namespace Ascent.Rules.Hand;

/// <summary>One card in a hand: its description, selection state, view and owning hand.</summary>
public sealed class CardController
{
    readonly CardData _myCardData;
    readonly Action<CardData, Action<bool>>? _cardClicked;

    public CardController(CardData cardData, PlayerCardDeck? deck, Action<CardData, Action<bool>>? cardClicked)
    {
        _myCardData = cardData;
        myDeck = deck;
        _cardClicked = cardClicked;
    }

    public CardData myCardData => _myCardData;

    public string Key => _myCardData.cardKey;

    public PlayerCardDeck? myDeck { get; internal set; }

    /// <summary>The card's view; null when headless.</summary>
    public ICardView? cardUi { get; set; }

    public bool IsCardSelected { get; set; }

    /// <summary>The view reports a tap on an unselected card; the hand's owner approves or refuses it.</summary>
    public void Clicked(Action<bool> approve) => _cardClicked?.Invoke(_myCardData, approve);

    public override string ToString() => _myCardData.cardName + (IsCardSelected ? " (selected)" : "");
}
