using Ascent.Game.Shell;

namespace Ascent.Game.Online;

/// <summary>What a room handler reports to the room commencing handler.</summary>
public interface IGameRoomCommencingDelegate
{
    void OnRoomJoined(bool isSuccess);
    void OnPlayersUpdated();
    void OnCommencingStarted();
    void OnMasterClientSwitched();
    void OnGamePlayTypeSwitched(GamePlayType switchedGamePlayType);
    void SwitchToGameRoomType(GameRoomType switchedGameRoomType);
    void OnPlayerLeftRoom();
    void OnPlayerJoinedLobby();
    void OnPlayerDisconnected();
    void OnPlayerRoomJoinFailed();
    void OnGameStartCalled();
}
