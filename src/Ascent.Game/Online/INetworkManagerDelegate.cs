/*
 * Defines the notifications for connection, lobby, room, friend list and property changes; none
 * returns a value, so an implementer can only react to them.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Online;

/// <summary>The realtime service's callbacks as the adapter passes them on.</summary>
public interface INetworkManagerDelegate
{
    void OnConnected();
    void OnPlayerConnectedToMaster();
    void OnPlayerJoinedLobby();
    void OnPlayerLeftLobby();
    void OnPlayerJoinedRoom();
    /// <summary>
    /// Joining by name, joining at random and creating each fail through their own callback, with a
    /// code and a message.
    /// </summary>
    void OnPlayerJoinRoomFailed(short returnCode, string message);
    void OnPlayerJoinRandomFailed(short returnCode, string message);
    void OnPlayerCreateRoomFailed(short returnCode, string message);
    void OnFriendListUpdated(IReadOnlyList<FriendInfo> friendList);
    void OnOtherPlayerEnteredRoom(RoomMember newPlayer);
    void OnOtherPlayerLeftRoom(RoomMember otherPlayer);
    /// <summary>
    /// The sender may be null, so a change need not be traceable to a member.
    /// </summary>
    void OnRoomPropertiesUpdated(PropertyTable propertiesThatChanged, RoomMember? sender);
    void OnPlayerPropertiesUpdated(RoomMember targetPlayer, PropertyTable propertiesThatChanged, RoomMember? sender);
    void OnPlayerLeftRoom();
    void OnMasterClientSwitched(RoomMember newMasterClient);
    void OnRoomListUpdated(IReadOnlyList<RoomInfo> roomList);
    void OnDisconnected(DisconnectCause disconnectCause);
}
