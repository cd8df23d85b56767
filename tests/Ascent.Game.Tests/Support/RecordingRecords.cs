/*
 * Plays several record-keeping roles in one object, so a test can hand it to the table for each of
 * them and then read the tallies. Calls only add to counters and lists; the answers given back
 * come from AllowPoints and FriendIds, which the test sets beforehand.
 */
using Ascent.Game.Records;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Support;

/// <summary>The player records the table posts to, recorded.</summary>
public sealed class RecordingRecords : IPlayerResultRecords, IGamePlayedHandler, IGameRecordHandler, IChatRestrictionHandler, IFriendsManager, IPenaltyRecords
{
    /// <summary>
    /// Points is a running sum; the others count calls.
    /// </summary>
    public int Wins, Losses, Points, GameWins, GamesPlayed, ChatRounds, RecentUpdates;
    public List<(string Room, string Round, int Score)> TournamentRecords { get; } = new();
    public List<string> FirstRounds { get; } = new();
    public HashSet<string> FriendIds { get; } = new();
    public bool AllowPoints { get; set; } = true;

    public void AddToPlayerWins() => Wins++;
    public void AddToPlayerLosses() => Losses++;
    public void AddToPlayerPoints(int points, GamePlayType game, bool IsWinner) => Points += points;
    /// <summary>Rooms whose game was left before its end.</summary>
    public List<string> Penalties { get; } = new();

    public void OnPlayerLeftRoom(string roomKey) => Penalties.Add(roomKey);

    public void OnGameWin(GameCategory gameCategory, GamePlayType gamePlayType, GameRoomType gameRoomType) => GameWins++;

    /// <summary>
    /// The game is counted even when the answer is false.
    /// </summary>
    public bool OnGamePlayed(GamePlayType type)
    {
        GamesPlayed++;
        return AllowPoints;
    }

    public bool CanAddGamePoints(GamePlayType type) => AllowPoints;
    /// <summary>
    /// Key and players are joined without a separator: "r1" and "a,b" give "r1a,b".
    /// </summary>
    public void OnGameFirstRoundStarted(string roomKey, string players) => FirstRounds.Add(roomKey + players);
    public void UpdateTournamentGameRecord(string roomKey, string currentRound, int score) => TournamentRecords.Add((roomKey, currentRound, score));
    /// <summary>
    /// This overload without arguments counts into ChatRounds and leaves GamesPlayed alone.
    /// </summary>
    public void OnGamePlayed() => ChatRounds++;
    public bool IsFriend(string userId) => FriendIds.Contains(userId);
    public void OnRecentplayerlistUpdate() => RecentUpdates++;
}
