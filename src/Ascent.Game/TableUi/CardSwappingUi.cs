using Ascent.Engine.Scenes;
using Ascent.Rules.Cards;

namespace Ascent.Game.TableUi;

/// <summary>The swap panel: the loser's card A and the winner's card B with their names, and the exchange.</summary>
public sealed class CardSwappingUi : Behaviour
{
    public const double ExchangeSeconds = 1.0;

    public CardData? CardA { get; private set; }
    public CardData? CardB { get; private set; }
    public string NameA { get; private set; } = "";
    public string NameB { get; private set; } = "";
    public bool IsShowing { get; private set; }

    public void Show() => IsShowing = true;

    /// <summary>The exchange is playing; the hands change when it ends.</summary>
    public bool IsExchanging => IsInvoking("SwapAnimation");

    public void Hide()
    {
        IsShowing = false;
        CardA = CardB = null;
        NameA = NameB = "";
    }

    public void SetCardA(CardData? card, string name)
    {
        CardA = card;
        NameA = name;
    }

    public void SetCardB(CardData? card, string name)
    {
        CardB = card;
        NameB = name;
    }

    /// <summary>Plays the exchange and calls back when it has ended.</summary>
    public void SwapCards(Action cardsSwapped) => Invoke("SwapAnimation", ExchangeSeconds, () =>
    {
        cardsSwapped();
        Hide();
    });
}
