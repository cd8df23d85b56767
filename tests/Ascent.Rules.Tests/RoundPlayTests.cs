/*
 * Deals seeded rounds and lets the move search choose for each seat until at most one hand still
 * holds cards. PlayRound drives the loop and writes each result to SimTable, which the next seat's
 * search reads back through its SeatOwner. The table therefore has to be up to date before the
 * next seat is asked. Stats gathers counts over all rounds of a case, so the test can tell that
 * passes, leads and large combinations really occurred.
 */
using Ascent.Rules.Deck;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;

namespace Ascent.Rules.Tests;

/// <summary>
/// Whole rounds played by the move search on every seat, through a plain loop over the rules,
/// with the invariants of play checked on every move.
/// </summary>
public class RoundPlayTests
{
    [Theory]
    [InlineData(2, 150)]
    [InlineData(3, 150)]
    [InlineData(4, 150)]
    public void Computer_players_finish_every_round_with_legal_moves(int seats, int rounds)
    {
        var stats = new Stats();
        // The seed fixes both the deal and the team-mate requests, so a failing round can be
        // replayed from its number. Requests occur only at four seats, on seeds 0, 3, 6 and so on.
        for (var seed = 0; seed < rounds; seed++)
            PlayRound(seats, seed, teamRequests: seats == 4 && seed % 3 == 0, stats);
        // For 150 rounds at two seats this demands more than 900 moves, an average above three per
        // seat and round.
        Assert.True(stats.Moves > rounds * seats * 3);
        Assert.True(stats.Passes > 0 && stats.Leads > 0 && stats.Bombs + stats.Runs > 0);
    }

    static void PlayRound(int seats, int seed, bool teamRequests, Stats stats)
    {
        var random = new Random(seed);
        var dealer = new CardDistributor(new SystemRandomSource(seed));
        dealer.Init(seats);
        var table = new SimTable(seats, dealer);
        // Owners are attached after Init has set up the seats and before the deal, so each hand
        // can reach the table once the search runs.
        for (var s = 0; s < seats; s++)
            dealer._playerCards[s]._playerController = new SeatOwner(s, table);
        dealer.DistributeCards();
        var dealt = dealer._playerCards.Sum(h => h.Count);

        // Must follow the deal, since it looks through the hands; it also sets FirstTurnCardNo,
        // which the search can read.
        var (first, openingCard) = table.FirstTurn();
        var current = first;
        table.seniorPlayer = first;
        var firstTurn = true;
        var played = 0;
        var passesSinceHighest = 0;

        // The loop has no end condition of its own: it returns when one hand or none is left, and
        // the step limit turns an endless round into a failure.
        for (var step = 0; ; step++)
        {
            Assert.True(step < 2000, $"round {seed} at {seats} seats never ended");
            var hand = dealer._playerCards[current];
            // A seat leads when the table is empty and it is the senior, which also holds for the
            // opening move.
            var leads = table.highestMoveOnTable.numberOfCards == 0 && table.seniorPlayer == current;
            table.IsTeamMateRequestACard = teamRequests && random.Next(4) == 0;
            // The upper bound is exclusive, so the request is for 1 or 2 cards.
            table.m_teammateRequestCardCombo = random.Next(1, 3);

            var move = firstTurn ? hand.GetBestFirstMove() : hand.GetBestPossibleMove(table.highestMoveOnTable, leads);
            move.InitAndSortMove();

            foreach (var key in move.listOfCardsInMove)
                Assert.True(hand.CheckIfCardExists(key), $"seat {current} played {Cards.Name(key)} it does not hold");
            if (leads)
            {
                Assert.True(move.numberOfCards > 0, $"the leader passed (seed {seed}, hand {Cards.Names(hand.GetAllCardKeys())})");
                stats.Leads++;
            }
            // There is no opening card when no spade from three to ten was dealt; the first move
            // is then unrestricted here.
            if (firstTurn && openingCard is not null)
                Assert.Contains(openingCard, move.listOfCardsInMove);
            if (move.numberOfCards > 0)
            {
                Assert.True(MoveValidator.IsCardCombinationValid(move.Clone()), "illegal move " + Cards.Names(move));
                // On a lead the table move has no cards, and any combination must still compare as
                // bigger. Passes skip these checks.
                Assert.Equal(ComparitorResults.MoveABigger, MoveValidator.CompareMove(move, table.highestMoveOnTable));
                if (move.numberOfCards == 4) stats.Bombs++;
                if (move.numberOfCards >= 5) stats.Runs++;
            }
            stats.Moves++;
            firstTurn = false;

            // Clears the selection first, because the removal also takes selected cards that are
            // not in the move.
            hand.RelaxAllCards();
            hand.RemoveSelectedCardsFromDeck(move);
            played += move.numberOfCards;
            // Cards in hands plus cards played must equal the cards dealt, so none is lost or
            // duplicated.
            Assert.Equal(dealt, dealer._playerCards.Sum(h => h.Count) + played);

            if (move.numberOfCards > 0)
            {
                table.highestMoveOnTable = move;
                table.seniorPlayer = current;
                passesSinceHighest = 0;
            }
            else
            {
                passesSinceHighest++;
                stats.Passes++;
            }

            // Counted after the removal, so a seat that has just played its last card is already
            // out.
            var active = Enumerable.Range(0, seats).Where(s => dealer._playerCards[s].Count > 0).ToList();
            if (active.Count <= 1)
                return;

            // The senior is left out whether or not it still holds cards. With four seats in,
            // three passes end the trick; if the senior has finished and three remain, all three
            // must pass.
            var othersStillIn = active.Count(s => s != table.seniorPlayer);
            if (passesSinceHighest >= othersStillIn)
            {
                // Everyone else passed: the senior leads again, or the next seat with cards when it has finished.
                var leader = dealer._playerCards[table.seniorPlayer].Count > 0 ? table.seniorPlayer : NextActive(table.seniorPlayer);
                // A move without cards marks the table as empty, which makes the new leader's turn
                // count as a lead.
                table.highestMoveOnTable = new Move(leader, 0);
                table.seniorPlayer = leader;
                passesSinceHighest = 0;
                current = leader;
            }
            else
            {
                current = NextActive(current);
            }
        }

        int NextActive(int seat)
        {
            // Runs up to k = seats, so the starting seat is tried last: from seat 2 of four the
            // order is 3, 0, 1, 2.
            for (var k = 1; k <= seats; k++)
            {
                var s = (seat + k) % seats;
                if (dealer._playerCards[s].Count > 0)
                    return s;
            }
            return seat;
        }
    }

    sealed class Stats
    {
        public int Moves, Passes, Leads, Bombs, Runs;
    }

    sealed class SeatOwner(int seat, SimTable table) : IHandOwner
    {
        public int PlayerNumber => seat;
        public IHandView? HandView => null;
        public IMoveSearchContext SearchContext => table;
    }

    /// <summary>
    /// Reads the dealer's hands directly, so its answers follow the cards as they are played.
    /// </summary>
    sealed class SimTable(int seats, CardDistributor dealer) : IMoveSearchContext
    {
        public Move highestMoveOnTable { get; set; } = new(0, 0);
        public int seniorPlayer { get; set; }
        public int TotalPlayers => seats;
        public int FirstTurnCardNo { get; private set; } = 3;
        public bool IsTeamMateRequestACard { get; set; }
        public int m_teammateRequestCardCombo { get; set; }
        public bool IsTeamMateRequestACardForSwaping => false;
        public string SwapingCardNumber => "";

        public string GetPlayerIdByNumber(int playerNumber) =>
            playerNumber >= 0 && playerNumber < seats ? "p" + playerNumber : "";

        // The next seat in turn order is an opponent holding a single card.
        public bool IsAnyPlayerAboutToWin(string ownId, string teammateId)
        {
            // Relies on the ids made by GetPlayerIdByNumber: "p3" gives 3, and at four seats the
            // next seat wraps to 0.
            var own = int.Parse(ownId[1..]);
            var next = (own + 1) % seats;
            return GetPlayerIdByNumber(next) != teammateId && dealer._playerCards[next].Count == 1;
        }

        /// <summary>
        /// Finds the lowest spade from three to ten in any hand. If nobody holds 0_3 but seat 1 has
        /// 0_4, it returns seat 1 with 0_4 and sets FirstTurnCardNo to 4.
        /// </summary>
        public (int seat, string? openingCard) FirstTurn()
        {
            for (var n = 3; n <= 10; n++)
            {
                var key = "0_" + n;
                for (var s = 0; s < seats; s++)
                {
                    if (dealer._playerCards[s].CheckIfCardExists(key))
                    {
                        FirstTurnCardNo = n;
                        return (s, key);
                    }
                }
            }
            // With none of those spades dealt, seat 0 opens and FirstTurnCardNo keeps its initial
            // 3.
            return (0, null);
        }
    }
}
