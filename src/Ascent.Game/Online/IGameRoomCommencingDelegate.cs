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

    /// <summary>The server's referee refused this client's request (a start or a switch): the host may try again.</summary>
    void OnRequestRefused(string why);
}
