/*
 * Holds cards in list order and leaves the rest to overrides: here sorting changes nothing and
 * adding by description throws.
 */
using Ascent.Rules.Cards;
using Ascent.Rules.Hand;

namespace Ascent.Rules.Deck;

/// <summary>The ordered card list at the base of a hand.</summary>
public class CardDeck
{
    protected List<CardController> deck = new();

    public IReadOnlyList<CardController> Deck => deck;

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later changes to it show in this deck.
    /// </summary>
    public virtual void Init(List<CardController> listOfCards) => deck = listOfCards;

    public virtual void AddToDeck(CardController cardController) => deck.Add(cardController);

    public virtual bool CheckIfCardExists(string cardKey)
    {
        foreach (var card in deck)
            if (card.myCardData.cardKey == cardKey)
                return true;
        return false;
    }

    public virtual void SortCards()
    {
    }

    /// <summary>
    /// Adding by description works only on a derived deck that overrides this.
    /// </summary>
    public virtual void AddToDeck(CardData cardData) => throw new NotImplementedException();
}
