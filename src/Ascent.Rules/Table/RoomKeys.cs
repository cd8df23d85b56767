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

    /// <summary>
    /// In a private room the server referees: the user id of the room's owner (its creator, then whoever the
    /// server hands the room to), who may ask for what a private room's master client does itself.
    /// </summary>
    public const string RoomOwner = "RoomOwner";

    // Player properties.
    public const string ReservedIndexRequest = "_rin_";
    public const string ReservedIndex = "ReservedIndex";

    // Remote calls to the server's referee of a private room: what its master client would do itself.
    // Taken from the room's owner only, except a team change, which every member asks for itself.
    public const string RequestStartGame = "RequestStartGame";
    public const string RequestSwitchGamePlayType = "RequestSwitchGamePlayType";
    public const string RequestSwitchGameRoomType = "RequestSwitchGameRoomType";
    public const string RequestSwitchTeam = "RequestSwitchTeam";

    /// <summary>The scene every member loads when the table starts.</summary>
    public const string GameScene = "NetworkGameScene";
}
