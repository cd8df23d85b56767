using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Shell;

namespace Ascent.Game.Session;

/// <summary>
/// What a table has in place of a service it was not given (a practice table, a test, a headless
/// client): nothing is recorded, shown or played, no game counts and nobody is a friend.
/// </summary>
public sealed class NoTableServices : IPlayerResultRecords, IGamePlayedHandler, IGameRecordHandler, IFriendsManager,
    IChatRestrictionHandler, IPenaltyRecords, IOnlinePlayerListHandler, IPopupQueue, IGlobalCanvas, ISoundManager
{
    public static readonly NoTableServices Instance = new();

    NoTableServices() { }

    public void AddToPlayerWins() { }
    public void AddToPlayerLosses() { }
    public void AddToPlayerPoints(int points, GamePlayType game, bool IsWinner) { }
    public void OnGameWin(GameCategory gameCategory, GamePlayType gamePlayType, GameRoomType gameRoomType) { }
    public bool OnGamePlayed(GamePlayType type) => false;
    public bool CanAddGamePoints(GamePlayType type) => false;
    public void OnGameFirstRoundStarted(string roomKey, string players) { }
    public void UpdateTournamentGameRecord(string roomKey, string currentRound, int score) { }
    public bool IsFriend(string userId) => false;
    public void OnRecentplayerlistUpdate() { }
    public void OnGamePlayed() { }
    public void OnPlayerLeftRoom(string roomKey) { }
    public void UpdatePlayerStatus(Status status, bool shouldUpdatePlayerLastStatus) { }
    public void ShowPopup(string title, string message, string button, Action? onButton) { }
    public void ShowSpinner(string key, string text) { }
    public void HideSpinner(string key) { }
    public void HideFullScreenSpinner() { }
    public void PlaySound(string name) { }
}
