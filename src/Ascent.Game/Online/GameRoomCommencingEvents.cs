namespace Ascent.Game.Online;

public enum GameRoomCommencingEvents
{
    PlayersUpdated = 0,
    CommencingStarted = 1,
    GameplayTypeSwitched = 2,
    GameRoomTypeSwitched = 3,
    EnterGame = 4,
    LeaveJoiningRoom = 5,
    UpdateButtonsState = 6,
    GameStartCalled = 7,

    /// <summary>The referee of a private room refused the host's start or switch; nothing changed.</summary>
    RequestRefused = 8,
}
