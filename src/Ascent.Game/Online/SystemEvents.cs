/*
 * Names the events that SystemEventCannon.FireEvent hands to its listeners, with an optional
 * argument. Listeners are not filtered by event, so each SystemEvent delegate has to pick out the
 * values it handles.
 */
namespace Ascent.Game.Online;

public enum SystemEvents
{
    COMMENCING = 0,
    READY = 1,
    PLAYING = 2,
    PAUSE = 3,
    ROUND_FINISH = 4,
    GAME_FINISH = 5,
    CARD_REQUEST = 6,
    SWAPPING = 7,
    networkServerAnnounceRecieved = 8,
    networkConnectedToAServer = 9,
    networkGameStateRecieved = 10,
    networkPlayerStatesUpdated = 11,
    networkOnAllPlayersAreReady = 12,
    networkOnPlayerReconnected = 13,
    networkPlayerMadeMove = 14,
    networkSwapPacketRcvd = 15,
    networkSwapCardSelected = 16,
    networkNoSwapOccured = 17,
    networkServerDisconnected = 18,
    networkRequestCardRecieved = 19,
    networkServerFinalTeamDecision = 20,
    cardDistributionAnimationDone = 21,
    SFXSoundStateChanged = 22,
    BGSoundStateChanged = 23,
}
