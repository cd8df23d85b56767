using Ascent.Rules.Table;
using Ascent.Realtime.Client;
using Ascent.Realtime.Wire;
using Ascent.Rules.Moves;

namespace Ascent.Game.Session;

// Moves of seats whose hands this member is not told (a public room keeps each hand to its owner and
// the master): this copy cannot tell a card the mover holds from one it names falsely, so such a move
// is played here when the master, who can, publishes it as the last move, and not from the mover's call.
public sealed partial class GameController
{
    /// <summary>Moves of hidden hands left to the master's publication (kept for tests and the log).</summary>
    public int MovesLeftToMaster { get; private set; }

    /// <summary>
    /// A move with cards from a seat whose hand this copy is not told, sent by a member other than the
    /// master, waits for the master's publication once it has passed every check this copy can make.
    /// A pass needs no hand to be checked and is played at once.
    /// </summary>
    bool WaitsForMaster(Move received, RoomMember? sender)
    {
        var seat = received.playerNumber;
        if (received.listOfCardsInMove.Count == 0 || IsMaster(sender) || seat < 0 || seat >= allPlayers.Count || allPlayers[seat].carDeck.HiddenCount == 0)
            return false;
        MovesLeftToMaster++;
        Debug($"move {received.GetMoveString()} of seat {seat} from {sender}: its hand is not told here, the master's publication plays it");
        return true;
    }

    /// <summary>
    /// A publication of the master naming a new last move ("lpm") of a seat whose hand this copy is not
    /// told, and not the last move played here: the move is played first, as the mover's call is on the
    /// others, then the publication is applied over it.
    /// </summary>
    void PlayConfirmedMove(PropertyTable changes, RoomMember? master)
    {
        if (changes[TableProtocol.LastPlayedMove] is not string json || currentGameState != GameState.gamePlaying)
            return;
        if (!MoveJson.TryParse(json, out var move, out var error))
        {
            Refuse($"unreadable last move from the master {master}: {error}");
            return;
        }
        var seat = move.playerNumber;
        if (move.listOfCardsInMove.Count == 0 || seat < 0 || seat >= allPlayers.Count || allPlayers[seat].carDeck.HiddenCount == 0)
            return;
        // The master's own moves (its seat, its computer players, timed-out turns) were played from its call.
        if (lastPlayedMoveOnTable.playerNumber == seat && lastPlayedMoveOnTable.listOfCardsInMove.Order(StringComparer.Ordinal).SequenceEqual(move.listOfCardsInMove.Order(StringComparer.Ordinal)))
            return;
        PlayReceived(move, master, confirmedByMaster: true);
    }
}
