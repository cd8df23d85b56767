using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Rules.Levels;

namespace Ascent.Game.Rules;

/// <summary>
/// A seat's view of a running table, for the practice levels and the hint: its own hand, the cards
/// played this round, every seat's card count, the table move and who leads, and the round's turns.
/// Nothing of another hand goes into it.
/// </summary>
public static class TableSeatView
{
    /// <summary>The view of <paramref name="seat"/>, or null (with the reason) when the copy is not one a level can read.</summary>
    public static SeatView? For(GameController game, int seat, out string? problem)
    {
        problem = null;
        var seats = game.allPlayers.Count;
        if (seat < 0 || seat >= seats || seats != game.TotalPlayers || seats is < 2 or > 4)
        {
            problem = $"seat {seat} is not at a table of {seats}";
            return null;
        }
        var rules = game.Mode switch
        {
            GamePlayType.Solo => LevelTable.Solo,
            GamePlayType.TwoVTwo => LevelTable.TwoVTwo,
            _ => LevelTable.Pvp(seats),
        };
        var counts = new int[seats];
        for (var s = 0; s < seats; s++)
            counts[s] = game.allPlayers[s].carDeck.Count;
        try
        {
            var hand = CardSet.FromKeys(game.allPlayers[seat].carDeck.GetAllCardKeys());
            ulong played = 0;
            foreach (var key in game.PlayedThisRound)
                if (CardSet.IndexOf(key) is var c and >= 0)
                    played |= CardSet.Bit(c);
            var table = LevelMove.Of(game.highestMoveOnTable);
            var opening = game.firstGameStartingTurn ? CardSet.IndexOf(game.OpeningCardKey) : -1;
            return new SeatView(rules, seat, hand, played & ~hand, counts, table, game.seniorPlayer, opening, game.TurnsThisRound, null);
        }
        catch (ArgumentException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
