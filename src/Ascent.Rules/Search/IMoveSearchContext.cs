using Ascent.Rules.Cards;
using Ascent.Rules.Moves;

namespace Ascent.Rules.Search;

/// <summary>The facts of the table that the move search reads; the game session provides them.</summary>
public interface IMoveSearchContext
{
    /// <summary>The highest move on the table (an empty move when the trick is open).</summary>
    Move highestMoveOnTable { get; }

    /// <summary>The seat that leads the current trick.</summary>
    int seniorPlayer { get; }

    int TotalPlayers { get; }

    /// <summary>The number of the spade the game's first move must contain.</summary>
    int FirstTurnCardNo { get; }

    /// <summary>The key of the card the game's first move must contain; the spade of FirstTurnCardNo unless the table says otherwise.</summary>
    string OpeningCardKey => CardData.GetKeyForCard(0, FirstTurnCardNo);

    /// <summary>The player id of a seat, or an empty text for a number beyond the seats.</summary>
    string GetPlayerIdByNumber(int playerNumber);

    /// <summary>The teammate asked this computer player to lead a move of m_teammateRequestCardCombo cards.</summary>
    bool IsTeamMateRequestACard { get; }

    int m_teammateRequestCardCombo { get; }

    /// <summary>The teammate asked for a card of number SwapingCardNumber (decimal text) in the swap.</summary>
    bool IsTeamMateRequestACardForSwaping { get; }

    string SwapingCardNumber { get; }

    bool IsAnyPlayerAboutToWin(string ownId, string teammateId);
}
