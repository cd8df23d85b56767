namespace Ascent.Realtime.Protocol;

/// <summary>What the server tells a client; the first byte of every server frame.</summary>
public enum ServerMessage : byte
{
    Welcome = 1,
    Disconnect = 2,
    LobbyJoined = 3,
    LobbyLeft = 4,
    RoomList = 5,
    JoinedRoom = 6,
    LeftRoom = 7,
    MemberJoined = 8,
    MemberLeft = 9,
    MasterSwitched = 10,
    RoomPropertiesChanged = 11,
    PlayerPropertiesChanged = 12,
    RoomOptionsChanged = 13,
    Rpc = 14,
    LoadLevel = 15,
    FriendList = 16,
    OperationFailed = 17,
    MemberRenamed = 18,
}
