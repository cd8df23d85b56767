namespace Ascent.Rules.Table;

/// <summary>
/// The room's property keys before play (the gathering of a table), spelled once for the game's room
/// handlers and the server's referee. The names are the wire's, so none may change.
/// </summary>
public static class RoomKeys
{
    // Room properties.
    public const string GamePlayType = "gamePlayType";
    public const string GameCategory = "gameCategory";
    public const string GameRoomType = "gameRoomType";
    public const string PlayersIndexes = "PlayersIndexes";
    public const string LockIndexing = "LockIndexing";
    public const string SwitchGamePlayType = "SwitchGamePlayType";
    public const string SwitchGameRoomType = "SwitchGameRoomType";
    public const string TableSeatPrefix = "ts_";
    public const string TableSeatMap = "ts_roomIndx";
    public const string StartGame = "StartGame";

    // Player properties.
    public const string ReservedIndexRequest = "_rin_";
    public const string ReservedIndex = "ReservedIndex";

    /// <summary>The scene every member loads when the table starts.</summary>
    public const string GameScene = "NetworkGameScene";
}
