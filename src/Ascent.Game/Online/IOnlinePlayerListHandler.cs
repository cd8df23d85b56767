namespace Ascent.Game.Online;

/// <summary>Publishes the local player's presence.</summary>
public interface IOnlinePlayerListHandler
{
    void UpdatePlayerStatus(Status status, bool shouldUpdatePlayerLastStatus);
}
