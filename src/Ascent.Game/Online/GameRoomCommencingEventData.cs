using Ascent.Game.Shell;

namespace Ascent.Game.Online;

/// <summary>Data of a commencing event: the new mode or the new room type; other events carry none.</summary>
public sealed class GameRoomCommencingEventData
{
    public GamePlayType newGamePlayType { get; init; }
    public GameRoomType newGameRoomType { get; init; }
}
