/*
 * Follows one member's table through Observe, which is called after every step and acts on the
 * game state it finds. The first sight of a round in play or in its swap stores the totals it
 * starts from; the swap and the round end are then judged against that record, the end once per
 * round. Broken rules are collected as text in Faults instead of being thrown, so a run goes on
 * and the test reads them afterwards. The expected counters grow at the checked round ends.
 */
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Rules.Cards;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// Checks one member's copy against the rules, not against the other copies: at every round end each
/// place given exactly once, each total grown by exactly that round's points, winner and loser read
/// from this round's values, the win panel's places; at every swap a legal card from each side. It also
/// works out the wins, losses and game wins the rules give the local player, to compare with what the
/// copy posted.
/// </summary>
public sealed class RoundRules
{
    readonly string m_who;
    (int Game, int Round) m_checkedRound = (-1, -1);
    (int Game, int Round) m_roundSeen = (-1, -1);
    /// <summary>
    /// Counts games from 1 by watching the round number, so that round 1 of a second game is not
    /// taken for the round already checked.
    /// </summary>
    int m_game;
    /// <summary>
    /// Indexed by seat; replaced when a round is first seen, before its points are given.
    /// </summary>
    int[] m_totalsAtStart = [];
    bool m_swapChecked;

    public RoundRules(string who) => m_who = who;

    public List<string> Faults { get; } = new();

    public int RoundsChecked { get; private set; }
    public int SwapsChecked { get; private set; }
    public int ExpectedWins { get; private set; }
    public int ExpectedLosses { get; private set; }
    public int ExpectedGameWins { get; private set; }

    void Fault(string what)
    {
        // The list stops at 20 entries, so a rule broken at every step cannot flood the test's
        // output.
        if (Faults.Count < 20)
            Faults.Add($"{m_who}: {what}");
    }

    /// <summary>Looks at the copy once; call after every step.</summary>
    public void Observe(GameController g)
    {
        var n = g.allPlayers.Count;
        // Until the table is full and a round is running there is nothing to compare.
        if (n == 0 || n != g.TotalPlayers || g.currentRoundNumber == 0)
            return;
        var state = g.currentGameState;
        if (state is GameState.gamePlaying or GameState.cardSwapping)
        {
            // Must run before the round is compared below, since it changes the game half of that
            // pair. The seen round starts at -1, so the first round 1 makes this game 1.
            if (g.currentRoundNumber == 1 && m_roundSeen.Round != 1)
                m_game++;
            if (m_roundSeen != (m_game, g.currentRoundNumber))
            {
                m_roundSeen = (m_game, g.currentRoundNumber);
                m_totalsAtStart = g.allPlayers.Select(p => g.GetScore(p.playerNumber).total).ToArray();
                m_swapChecked = false;
                // A hand kept from an earlier round must not be compared with this round's new
                // deal.
                m_loserHandAtSwap = null;
            }
            if (state == GameState.cardSwapping)
                CheckSwap(g);
            else if (m_loserHandAtSwap is { } before)
                CheckWinnersCard(g, before);
            return;
        }
        // A round end counts only if the same round was seen in play, as its starting totals are
        // unknown otherwise. While "allFinished" is among the modifications the check waits for a
        // later step.
        if (state is not (GameState.roundFinished or GameState.gameFinished) || m_roundSeen.Round != g.currentRoundNumber
            || m_checkedRound == m_roundSeen || g.modifications.ContainsKey("allFinished"))
            return;
        m_checkedRound = m_roundSeen;
        RoundsChecked++;
        CheckRoundEnd(g, n);
    }

    void CheckRoundEnd(GameController g, int n)
    {
        var rounds = g.allPlayers.Select(p => g.GetScore(p.playerNumber).round).ToArray();
        var totals = g.allPlayers.Select(p => g.GetScore(p.playerNumber).total).ToArray();
        var where = $"round {g.currentRoundNumber} of game {m_game}, round points [{string.Join(",", rounds)}]";
        // Two or more absent seats still holding cards share the last place (the game ends as surrendered).
        var surrendered = g.HowManyPlayersHaveDc() >= 2;
        // With four seats the points must be 3, 2, 1 and 0 in some order; sorted, they equal 0 to
        // n - 1.
        if (!surrendered && !rounds.Order().SequenceEqual(Enumerable.Range(0, n)))
            Fault($"{where}: the places {string.Join(",", Enumerable.Range(0, n).Reverse())} are not each given once");
        for (var s = 0; s < n; s++)
            if (totals[s] != m_totalsAtStart[s] + rounds[s])
                Fault($"{where}: seat {s} went from {m_totalsAtStart[s]} to {totals[s]}, not by its {rounds[s]} points");
        // The top place earns n - 1 points and the last earns 0. A search that finds nothing gives
        // -1, and the comparison with the table's own answer is then skipped.
        var winner = Array.IndexOf(rounds, n - 1);
        var loser = Array.IndexOf(rounds, 0);
        if (winner >= 0 && g.GetLastRoundWinningPlayer() != winner)
            Fault($"{where}: the round's winner is seat {g.GetLastRoundWinningPlayer()}, the rules say {winner}");
        if (loser >= 0 && g.GetLastRoundLosingPlayer() != loser)
            Fault($"{where}: the round's loser is seat {g.GetLastRoundLosingPlayer()}, the rules say {loser}");
        for (var s = 0; s < n; s++)
        {
            // An absent seat without an AI playing for it may keep its cards; the others must have
            // emptied their hands.
            var id = g.allPlayers[s].model.photonNetworkId;
            if (g.allPlayers[s].carDeck.Count > 0 && (g.IsActiveInRoom(id) || g.IsAiActiveForPlayer(id)))
                Fault($"{where}: the round ended while seat {s}, which plays, still holds {g.allPlayers[s].carDeck.Count} cards");
        }
        if (winner == loser)
            Fault($"{where}: winner and loser are the same seat {winner}");
        var places = g.GetPlayerScoreData().Select(d => d.Pos).ToArray();
        if (!surrendered && !places.SequenceEqual(Enumerable.Range(1, n)))
            Fault($"{where}: the win panel shows the places [{string.Join(",", places)}]");

        var mine = g.allPlayers.Find(p => p.isLocalPlayer)?.playerNumber ?? -1;
        if (mine < 0)
            return;
        // Seats 0 and 2 play against 1 and 3, and the totals so far decide, not this round's
        // points. Totals 5, 3, 2, 4 make 7 against 7, and a tie counts as a loss for both teams.
        if (g.Mode == GamePlayType.TwoVTwo)
        {
            int team1 = totals[0] + totals[2], team2 = totals[1] + totals[3];
            var ours = mine % 2 == 0 ? team1 : team2;
            var theirs = mine % 2 == 0 ? team2 : team1;
            if (ours > theirs)
                ExpectedWins++;
            else
                ExpectedLosses++;
        }
        else if (mine == winner)
            ExpectedWins++;
        else if (mine == loser)
            ExpectedLosses++;
        // Goes by the seat's own place in the round, so in two against two it can grow while the
        // team is behind and ExpectedLosses grows too.
        if (mine == winner)
            ExpectedGameWins++;
    }

    void CheckSwap(GameController g)
    {
        // Runs at most once per round, and only before the exchange has begun to play.
        if (m_swapChecked || g.CurrentSwap is not { } swap || g.swapUi is { IsExchanging: true })
            return;
        var loser = g.GetLastRoundLosingPlayer();
        var winner = g.GetLastRoundWinningPlayer();
        var loserHand = g.allPlayers[loser].carDeck;
        if (!loserHand.CheckIfCardExists(swap.losingCardKey))
            return; // exchanged already
        m_swapChecked = true;
        SwapsChecked++;
        m_loserAtSwap = loser;
        // Copied into a set of its own, to tell after the exchange which card is new.
        m_loserHandAtSwap = loserHand.GetAllCardKeys().ToHashSet();
        // Equal weights are ordered by key to make the pick repeatable; only the weight is
        // compared below, so another card of the same top weight is accepted.
        var best = loserHand.GetAllCardKeys().MaxBy(k => (CardData.GetCardMaxWeight(k), k), Comparer<(int, string)>.Create((a, b) =>
            a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : string.CompareOrdinal(a.Item2, b.Item2)));
        if (CardData.GetCardMaxWeight(swap.losingCardKey) != CardData.GetCardMaxWeight(best!))
            Fault($"swap of round {g.currentRoundNumber}: the loser gives {swap.losingCardKey}, not its best card {best}");
        if (winner == loser)
            Fault($"swap of round {g.currentRoundNumber}: seat {winner} is winner and loser");
    }

    HashSet<string>? m_loserHandAtSwap;
    int m_loserAtSwap;

    /// <summary>After the exchange: the card the winner gave is the one new in the loser's hand.</summary>
    void CheckWinnersCard(GameController g, HashSet<string> before)
    {
        // Cleared first, so the comparison is made once per swap and not at every later step of
        // play.
        m_loserHandAtSwap = null;
        // No new card is no fault here; one must weigh 10 or less, and two or more are reported.
        var given = g.allPlayers[m_loserAtSwap].carDeck.GetAllCardKeys().Where(k => !before.Contains(k)).ToList();
        if (given.Count > 1)
            Fault($"swap of round {g.currentRoundNumber}: the loser received {string.Join(",", given)}");
        if (given.Count == 1 && CardData.GetCardMaxWeight(given[0]) > 10)
            Fault($"swap of round {g.currentRoundNumber}: the winner gave {given[0]}, a card above ten");
    }
}
