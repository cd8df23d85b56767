using Ascent.Rules.Cards;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;
using Ascent.Rules.Table;

namespace Ascent.Referee;

/// <summary>
/// The table facts the move search reads, from the referee's table: the same facts the client master's
/// game gives its computer players, so the referee's computer seats choose the moves it would.
/// </summary>
/// <param name="gamePlayType">The room's game type as the clients write it (1 solo, 2 two against two).</param>
/// <param name="swapRequest">The card number last asked of a computer teammate for the swap ("" for none).</param>
internal sealed class RefereeSearchContext(TableState table, Func<int, string> userIdOf, Func<int> gamePlayType, Func<string> swapRequest) : IMoveSearchContext
{
    public const int Solo = 1;
    public const int TwoVTwo = 2;

    public Move highestMoveOnTable => table.HighestMove;
    public int seniorPlayer => table.Senior;
    public int TotalPlayers => table.Seats;
    public int FirstTurnCardNo => CardData.GetCardNumberFromKey(table.OpeningCardKey);
    public string OpeningCardKey => table.OpeningCardKey;

    public string GetPlayerIdByNumber(int playerNumber) => playerNumber >= 0 && playerNumber < table.Seats ? userIdOf(playerNumber) : "";

    // A teammate's request to lead a combination travels as chat, which the referee does not read.
    public bool IsTeamMateRequestACard => false;
    public int m_teammateRequestCardCombo => 0;

    public bool IsTeamMateRequestACardForSwaping => SwapingCardNumber.Length > 0;
    public string SwapingCardNumber => swapRequest();

    /// <summary>The next seat holds one card: in a solo game whoever it is, in two against two an opponent.</summary>
    public bool IsAnyPlayerAboutToWin(string ownId, string teammateId)
    {
        var seat = Enumerable.Range(0, table.Seats).FirstOrDefault(s => userIdOf(s) == ownId, -1);
        if (seat < 0)
            return false;
        var next = (seat + 1) % table.Seats;
        if (table.Hands[next].Count != 1)
            return false;
        return gamePlayType() switch
        {
            Solo => true,
            TwoVTwo => userIdOf(next) != teammateId,
            _ => false,
        };
    }
}
