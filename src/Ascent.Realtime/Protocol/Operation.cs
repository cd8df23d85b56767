namespace Ascent.Realtime.Protocol;

/// <summary>What a client asks of the server; the first byte of every client frame.</summary>
public enum Operation : byte
{
    None = 0,
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    RejoinRoom = 5,
    JoinRandomRoom = 6,
    LeaveRoom = 7,
    SetRoomProperties = 8,
    SetPlayerProperties = 9,
    SetRoomOptions = 10,
    Rpc = 11,
    CloseConnection = 12,
    FindFriends = 13,
    LoadLevel = 14,
    SetNickName = 15,
    /// <summary>Join a random matching room, or create one with the given options when none matches, as one step.</summary>
    JoinOrCreateRoom = 16,
}
