using Ascent.Game.Shell;

namespace Ascent.Game.Records;

/// <summary>The signed-in player's results: wins, losses and points, and the wins counted per kind of game.</summary>
public interface IPlayerResultRecords
{
    void AddToPlayerWins();

    void AddToPlayerLosses();

    void AddToPlayerPoints(int points, GamePlayType game, bool IsWinner);

    void OnGameWin(GameCategory gameCategory, GamePlayType gamePlayType, GameRoomType gameRoomType);
}
