using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;

namespace Ascent.Rules.Levels;

/// <summary>
/// Easy: the seed's computer player, unchanged, asked through a hand built from the seat's view. The
/// table facts its search reads are answered from the view too (no teammate requests at a practice table).
/// </summary>
public sealed class EasyPlayer : ILevelPlayer
{
    public LevelDecision Decide(SeatView view)
    {
        var hand = HandOf(view);
        Move move;
        if (view.OpeningCard >= 0)
            move = hand.GetBestFirstMove();
        else
            move = hand.GetBestPossibleMove(((ViewContext)hand._playerController!).highestMoveOnTable, view.Leads);
        move.InitAndSortMove();
        var chosen = LevelMove.Of(move);
        // The seed's search is trusted by the protocol; at the fast table a move it could not make is a pass.
        if (!chosen.IsPass && ((chosen.Cards & ~view.Hand) != 0 || !(view.Leads ? chosen.Valid : chosen.Beats(view.Table))))
            chosen = view.Leads ? LevelMove.Of(CardSet.Bit(CardSet.Worst(view.Hand))) : LevelMove.Pass;
        return new LevelDecision(chosen, "");
    }

    public int ChooseSwapCard(SeatView view)
    {
        var choice = HandOf(view).SelectCardForSwaping();
        return choice.listOfCardsInMove.Count > 0 ? CardSet.IndexOf(choice.listOfCardsInMove[0]) : CardSet.Worst(view.Hand);
    }

    static PlayerCardDeck HandOf(SeatView view)
    {
        var context = new ViewContext(view);
        var hand = new PlayerCardDeck { _playerController = context };
        var cards = new List<CardController>(CardSet.Count(view.Hand));
        for (var rest = view.Hand; rest != 0; rest &= rest - 1)
            cards.Add(new CardController(CardCatalog.Find(CardSet.Key(CardSet.Lowest(rest)))!, hand, null));
        hand.Init(cards);
        hand.SortCards();
        return hand;
    }

    sealed class ViewContext(SeatView view) : IHandOwner, IMoveSearchContext
    {
        public Move highestMoveOnTable { get; } = view.Table.IsPass ? new Move(view.Senior, 0) : view.Table.ToMove(view.Senior);
        public int seniorPlayer => view.Senior;
        public int TotalPlayers => view.Seats;
        public int FirstTurnCardNo => view.OpeningCard >= 0 ? CardData.GetCardNumberFromKey(CardSet.Key(view.OpeningCard)) : 3;
        public string OpeningCardKey => view.OpeningCard >= 0 ? CardSet.Key(view.OpeningCard) : "0_3";
        public string GetPlayerIdByNumber(int playerNumber) => playerNumber >= 0 && playerNumber < view.Seats ? "p" + playerNumber : "";
        public bool IsTeamMateRequestACard => false;
        public int m_teammateRequestCardCombo => 0;
        public bool IsTeamMateRequestACardForSwaping => false;
        public string SwapingCardNumber => "";
        public bool IsAnyPlayerAboutToWin(string ownId, string teammateId) => view.NextSeatAboutToWin;
        public int PlayerNumber => view.Seat;
        public IHandView? HandView => null;
        public IMoveSearchContext SearchContext => this;
    }
}
