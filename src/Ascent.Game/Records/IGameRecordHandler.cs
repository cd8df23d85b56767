namespace Ascent.Game.Records;

/// <summary>The tournament game record of the current table.</summary>
public interface IGameRecordHandler
{
    void OnGameFirstRoundStarted(string roomKey, string players);

    void UpdateTournamentGameRecord(string roomKey, string currentRound, int score);
}
