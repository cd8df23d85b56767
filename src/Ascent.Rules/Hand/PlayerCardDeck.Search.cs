/*
 * Picks the computer player's moves from the sorted hand: the opening card, a lead, a reply or a
 * swap card. GetBestPossibleMove branches to Lead or Reply, which take candidates from Generate
 * and use LargestGroup, through IsBrakingAnySeries, to see which cards are tied up in runs. The
 * hand must be sorted ascending first, because deck[0] is taken as the lowest card. Generate
 * refills the shared m_allPossibleMoves but returns its own list, so a later call leaves earlier
 * candidates intact. A move without cards means a pass.
 */
using System.Globalization;
using Ascent.Rules.Cards;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;

namespace Ascent.Rules.Hand;

// The computer player's judgement: the opening move, the lead, the reply and the swap card.
// Candidate lists are taken once and walked in generated order (first = lowest).
public sealed partial class PlayerCardDeck
{
    IMoveSearchContext? Table => _playerController?.SearchContext;

    static bool Beats(Move candidate, Move table) =>
        MoveValidator.CompareMove(candidate, table) == ComparitorResults.MoveABigger;

    /// <summary>The opening move of the game: it holds the card the first move must contain when the hand has it.</summary>
    public Move GetBestFirstMove()
    {
        if (deck.Count == 0)
            return new Move(OwnerSeat, 0);
        // Without a table context the opening card falls back to number 3 of suit 0.
        var openingKey = Table?.OpeningCardKey ?? CardData.GetKeyForCard(0, 3);
        if (!CheckIfCardExists(openingKey))
            return GetWorstPossibleMove();

        var number = (CardNumber)CardData.GetCardNumberFromKey(openingKey);
        var single = SingleMove(openingKey);
        // The card goes alone when it is the only one of its number or when it belongs to a run of
        // the largest group.
        if (GetCardCountInDeckFromNumber(number) == 1 || IsBrakingAnySeries(single))
            return single;

        // Otherwise every held card of that number goes together, so two threes open as a pair.
        var all = new Move(OwnerSeat, 0);
        foreach (var card in deck)
            if (card.myCardData.cardNumber == number)
                all.listOfCardsInMove.Add(card.Key);
        all.InitAndSortMove();
        return all;
    }

    /// <summary>A lead when senior (the table is ignored), otherwise a reply to moveOnTable.</summary>
    public Move GetBestPossibleMove(Move moveOnTable, bool senior)
    {
        if (!senior)
            return Reply(moveOnTable);
        var lead = Lead();
        // The player who leads may not pass: a lead the search leaves empty or illegal becomes the lowest card.
        if (deck.Count > 0 && !IsPlayableLead(lead))
        {
            RulesLog.Debug("Lead search found no playable move; leading the lowest card");
            return GetWorstPossibleMove();
        }
        return lead;
    }

    /// <summary>
    /// A lead is playable when it has cards, all of them are held and they form a valid
    /// combination. The probe is a clone, so the lead itself is not initialised again.
    /// </summary>
    bool IsPlayableLead(Move move)
    {
        if (move.listOfCardsInMove.Count == 0)
            return false;
        foreach (var key in move.listOfCardsInMove)
            if (!CheckIfCardExists(key))
                return false;
        var probe = move.Clone();
        probe.InitAndSortMove();
        return MoveValidator.IsCardCombinationValid(probe);
    }

    /// <summary>
    /// Tries its rules in order and returns the first match. Moves from the cached largest group
    /// are cloned, so a caller cannot alter the cache. The result may be empty, which
    /// GetBestPossibleMove replaces with the lowest card.
    /// </summary>
    Move Lead()
    {
        var table = Table;
        var group = LargestGroup();
        if (group.Count == 0)
            return new Move(OwnerSeat, 0);

        if (table is { IsTeamMateRequestACard: true })
        {
            // Generate falls back to smaller sizes, so a request for triples may be answered with
            // a pair or a single.
            var asked = Generate(table.m_teammateRequestCardCombo);
            if (asked.Count > 0)
                return asked[0].Clone();
        }

        // When a player is about to win, the last generated move of the largest group is led, not
        // the first.
        if (IsAnyPlayerAboutToWin())
            return group[^1].Clone();

        if (IsHandGood())
        {
            if (IsLateInRound())
                return group[0].Clone();

            foreach (var card in deck)
            {
                var data = card.myCardData;
                // The queen needs this test by number: her weight is 12, so the check below stops
                // only aces and twos. The highest single led here is therefore a jack.
                if (data.cardNumber is CardNumber.queen or CardNumber.king or CardNumber.blackJoker or CardNumber.redJoker)
                    continue;
                if (data.MaxWeight > 12)
                    continue;
                var single = SingleMove(card.Key);
                // A card in a run is skipped only when it is the sole one of its number; with two
                // sevens, the other can fill the run.
                if (IsBrakingAnySeries(single) && IsSingleCard(data.cardNumber))
                    continue;
                return single;
            }

            // This list holds pairs or singles when the hand has no triple. The first pass wants a
            // top card of king or higher that breaks no run; the later passes relax those
            // conditions.
            var sets = Generate(3);
            foreach (var move in sets)
                if (!IsBrakingAnySeries(move) && TopCardHighWeight(move) > 12)
                    return move.Clone();

            var worstSingle = GetWorstPossibleSingleCardMove();
            if (worstSingle.listOfCardsInMove.Count > 0)
                return worstSingle;

            foreach (var move in sets)
                if (!IsBrakingAnySeries(move))
                    return move.Clone();

            foreach (var move in sets)
            {
                var first = CardData.GetCardNumberFromKey(move.listOfCardsInMove[0]);
                if (!(IsBrakingAnySeries(move) && IsSingleCard((CardNumber)first)))
                    return move.Clone();
            }

            return group[0].Clone();
        }

        // In a weaker hand the largest group is led if at most eight cards remain or its first
        // move tops out at a queen or lower. Otherwise a lone low card goes first.
        if (deck.Count <= 8 || TopCardHighWeight(group[0]) <= 12)
            return group[0].Clone();
        return GetWorstPossibleSingleCardMove();
    }

    /// <summary>
    /// Returns a move that beats the table, or an empty one to pass.
    /// </summary>
    Move Reply(Move table)
    {
        var pass = new Move(OwnerSeat, 0);
        var context = Table;
        // Size 0 means the size of the context's highestMoveOnTable, with no fallback to smaller
        // moves. That move must match the table parameter, which Beats compares against.
        var candidates = Generate(0);

        if (context is not null && context.TotalPlayers > 0)
        {
            // The partner sits two seats on, wrapping round: with four seats, seat 3 has seat 1. A
            // partner's winning move topped by a ten or higher is left alone.
            var teammate = (OwnerSeat + 2) % context.TotalPlayers;
            if (context.seniorPlayer == teammate && TopCardHighWeight(table) > 9)
                return pass;
        }

        // With a player about to win, only the highest candidate is tried, even if it breaks a
        // run.
        if (IsAnyPlayerAboutToWin())
        {
            if (candidates.Count == 0)
                return pass;
            var highest = candidates[^1];
            return Beats(highest, table) ? highest.Clone() : pass;
        }

        if (IsHandGood() && !IsEarlyOfRound())
        {
            var fresh = Generate(0);
            // A good hand of ten cards or fewer answers from the top down, without breaking runs.
            for (var i = fresh.Count - 1; i >= 0; i--)
                if (Beats(fresh[i], table) && !IsBrakingAnySeries(fresh[i]))
                    return fresh[i].Clone();

            if (table.listOfCardsInMove.Count == 1)
            {
                // The generated singles hold only the last card of each number, so the whole hand
                // is walked here. This also admits a run card whose number is held more than once.
                foreach (var card in deck)
                {
                    var single = SingleMove(card.Key);
                    if (!Beats(single, table))
                        continue;
                    if (IsBrakingAnySeries(single) && IsSingleCard(card.myCardData.cardNumber))
                        continue;
                    return single;
                }
            }
            return pass;
        }

        if (ShouldPreserved() && TopCardHighWeight(table) > 12)
            return pass;

        // Other hands take the lowest beating move, but with more than eight cards they hold back
        // anything topped by a king or higher.
        var again = Generate(0);
        foreach (var move in again)
        {
            if (!Beats(move, table))
                continue;
            if (deck.Count > 8 && TopCardHighWeight(move) > 12)
                continue;
            return move.Clone();
        }
        return pass;
    }

    bool IsAnyPlayerAboutToWin()
    {
        var context = Table;
        if (context is null || context.TotalPlayers <= 0)
            return false;
        var seat = OwnerSeat;
        return context.IsAnyPlayerAboutToWin(
            context.GetPlayerIdByNumber(seat),
            context.GetPlayerIdByNumber((seat + 2) % context.TotalPlayers));
    }

    /// <summary>A one-card move of the lowest card of the hand.</summary>
    public Move GetWorstPossibleMove() =>
        deck.Count == 0 ? new Move(OwnerSeat, 0) : SingleMove(deck[0].Key);

    /// <summary>The lowest lone card whose single breaks no run, or a move without cards.</summary>
    public Move GetWorstPossibleSingleCardMove()
    {
        // Walks upward, so the first lone card outside the runs is the lowest such card.
        foreach (var card in deck)
        {
            if (!IsSingleCard(card.myCardData.cardNumber))
                continue;
            var single = SingleMove(card.Key);
            if (IsBrakingAnySeries(single))
                continue;
            if (RulesLog.Enabled)
                RulesLog.Debug("Worst single card: " + card.myCardData.cardName);
            return single;
        }
        return new Move(OwnerSeat, 0);
    }

    /// <summary>The card to give away in the swap; a move without cards means "the lowest card".</summary>
    public Move SelectCardForSwaping()
    {
        var context = Table;
        // The request must be plain digits from 1 to 15; anything else is handled as if no request
        // had been made.
        if (context is { IsTeamMateRequestACardForSwaping: true } &&
            int.TryParse(context.SwapingCardNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var n) &&
            n is >= 1 and <= 15)
        {
            var number = (CardNumber)n;
            var held = GetCardCountInDeckFromNumber(number);
            var spadeOfN = new Move(OwnerSeat, 0);
            spadeOfN.listOfCardsInMove.Add(CardData.GetKeyForCard(0, n));
            spadeOfN.InitAndSortMove();
            if (held > 0 && IsBrakingAnySeries(spadeOfN))
            {
                // Searching from the end gives the last card of that number in hand order.
                for (var i = deck.Count - 1; i >= 0; i--)
                    if (deck[i].myCardData.cardNumber == number)
                        return SingleMove(deck[i].Key);
            }
            // With one or two held, the first is given; with none, or three or more, the hand's
            // lowest card goes instead.
            if (held is 1 or 2)
                return SingleMove(GetCardKeyFromCardNumber(number));
            return GetWorstPossibleMove();
        }

        var worst = GetWorstPossibleSingleCardMove();
        if (worst.listOfCardsInMove.Count == 0 || IsMoveUnderTen(worst))
            return worst;

        // The combination generator only appends, so the list is cleared first.
        m_allPossibleMoves.Clear();
        MakeAllPossibleMovesCombinations(2);
        var pairs = new List<Move>(m_allPossibleMoves);
        // Reached when the lowest lone card weighs ten or more: a lone jack is kept and a pair of
        // fours is split instead.
        Move chosen = pairs.Count > 0 && IsMoveUnderTen(pairs[0])
            ? SingleMove(pairs[0].listOfCardsInMove[0])
            : GetWorstPossibleMove();
        if (RulesLog.Enabled)
            RulesLog.Debug("Swap card: " + chosen.GetMoveString());
        return chosen;
    }
}
