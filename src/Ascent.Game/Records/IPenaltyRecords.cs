namespace Ascent.Game.Records;

/// <summary>Penalties for leaving a counted game before its end.</summary>
public interface IPenaltyRecords
{
    /// <summary>The player left the game of room <paramref name="roomKey"/> before it ended.</summary>
    void OnPlayerLeftRoom(string roomKey);
}
