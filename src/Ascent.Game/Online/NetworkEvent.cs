/*
 * Kinds of notification raised by NetworkManager: each service callback sends one of them after
 * its own work, with a NetworkEventData where there is detail to pass.
 */
namespace Ascent.Game.Online;

public enum NetworkEvent
{
    OnConnected = 0,
    OnConnectedToMaster = 1,
    PlayerLobbyJoined = 2,
    PlayerLeftLobby = 3,
    PlayerRoomJoined = 4,
    PlayerRoomLeft = 5,
    PlayerRoomJoinFailed = 6,
    PlayerRandomRoomJoinFailed = 7,
    PlayerRoomCreateFailed = 8,
    FriendListUpdated = 9,
    OtherPlayerEnteredRoom = 10,
    OtherPlayerLeftRoom = 11,
    RoomPropertiesUpdated = 12,
    PlayerPropertiesUpdated = 13,
    MasterClientSwitched = 14,
    RoomsListUpdated = 15,
    Disconnected = 16,
}
