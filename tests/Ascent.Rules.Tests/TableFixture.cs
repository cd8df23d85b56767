using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;

namespace Ascent.Rules.Tests;

/// <summary>A table as the move search sees it, with settable facts, owning the hand of one seat.</summary>
internal sealed class TableFixture : IMoveSearchContext, IHandOwner
{
    public int Seat { get; set; }
    public Move highestMoveOnTable { get; set; } = new(0, 0);
    public int seniorPlayer { get; set; }
    public int TotalPlayers { get; set; } = 4;
    public int FirstTurnCardNo { get; set; } = 3;

    /// <summary>The opening card when it is not the spade of FirstTurnCardNo (no spade dealt).</summary>
    public string? OpeningCard { get; set; }

    string IMoveSearchContext.OpeningCardKey => OpeningCard ?? Ascent.Rules.Cards.CardData.GetKeyForCard(0, FirstTurnCardNo);
    public bool IsTeamMateRequestACard { get; set; }
    public int m_teammateRequestCardCombo { get; set; }
    public bool IsTeamMateRequestACardForSwaping { get; set; }
    public string SwapingCardNumber { get; set; } = "";

    /// <summary>Player ids whose next player holds one card (the rule is the session's; the fixture just answers).</summary>
    public bool AboutToWin { get; set; }
    public (string own, string mate)? AboutToWinAskedWith { get; private set; }

    public string GetPlayerIdByNumber(int playerNumber) =>
        playerNumber >= 0 && playerNumber < TotalPlayers ? "p" + playerNumber : "";

    public bool IsAnyPlayerAboutToWin(string ownId, string teammateId)
    {
        AboutToWinAskedWith = (ownId, teammateId);
        return AboutToWin;
    }

    int IHandOwner.PlayerNumber => Seat;
    IHandView? IHandOwner.HandView => null;
    IMoveSearchContext? IHandOwner.SearchContext => this;

    public PlayerCardDeck Hand(string cards) => Cards.Hand(cards, this);

    public void TableMove(string cards, int senior)
    {
        highestMoveOnTable = Cards.Move(cards, senior);
        seniorPlayer = senior;
    }
}
