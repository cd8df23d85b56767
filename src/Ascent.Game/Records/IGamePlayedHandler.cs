using Ascent.Game.Shell;

namespace Ascent.Game.Records;

/// <summary>The daily count of counted games: the session reports each counted round start and asks whether points are still earned.</summary>
public interface IGamePlayedHandler
{
    /// <summary>Counts a game played; true when its results may still be posted today.</summary>
    bool OnGamePlayed(GamePlayType type);

    bool CanAddGamePoints(GamePlayType type);
}
