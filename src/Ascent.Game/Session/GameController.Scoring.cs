/*
 * Decides from the table's seat scores whether a game goes on, who won or lost a round, and what
 * the local seat posts to its results. Round points rank the seats, TotalPlayers - 1 for the
 * winner and 0 for the loser, while totals are measured against currentMaxScore. The team totals
 * are cached fields that CalculateAndAssignTeamScores must refresh before they are read. Posting
 * points sets a flag that, with the round-end sequence complete, lets CanResetGameManager allow
 * the game manager's reset.
 */
using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.Shell;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Session;

// Scores: the finisher's points, the end of a round, ties raising the target, team totals and the
// results the local client posts for its own player.
public sealed partial class GameController
{
    /// <summary>
    /// The total that ends the game; ARoundFinished raises it by 10 on a tie and publishes the new
    /// value to the table.
    /// </summary>
    public int currentMaxScore = MaxScore;
    public int currentRoundNumber;
    public int totalscoreTeam1;
    public int totalscoreTeam2;
    public bool hasShownCrown;
    public bool shouldReportScore;
    /// <summary>
    /// Turns true only once PostRoundPoints has run to its end; CanResetGameManager waits for it
    /// when scores are to be reported.
    /// </summary>
    bool m_isScorePostedForRound;

    public int HowManyPlayersHaveDc()
    {
        var room = Room;
        if (room is null)
            return 0;
        var inactive = room.Members.Count(m => m.IsInactive);
        // A member who left lowers PlayerCount, while one who dropped out may still be listed as
        // inactive. The inactive count is used only when the room has its full number.
        if (RoomType != GameRoomType.Public)
            return room.PlayerCount != TotalPlayers ? Math.Abs(TotalPlayers - room.PlayerCount) : inactive;
        var ai = StandInCount;
        return inactive >= 1 && ai >= 1 ? inactive - ai : inactive;
    }

    public int HowManyPlayerHaveDcAndCardFinish() =>
        allPlayers.Count(p => p.carDeck.Count == 0 && !IsActiveInRoom(p.model.photonNetworkId) && !IsAiActiveForPlayer(p.model.photonNetworkId));

    /// <summary>
    /// With 4 seats and one disconnected player still holding cards, this is true at 4 - 1 - 1 + 0
    /// = 2 finished. Had that player emptied the hand first, the last term adds 1 back and 3 are
    /// needed.
    /// </summary>
    public bool AmITheLastPlayerInGame() =>
        HowManyPlayersHaveFinished() == TotalPlayers - HowManyPlayersHaveDc() - 1 + HowManyPlayerHaveDcAndCardFinish();

    /// <summary>
    /// Has side effects, so call it once per round end: it can show the surrender popup, and each
    /// call on a tie raises the target again.
    /// </summary>
    public GameState ARoundFinished()
    {
        var winners = 0;
        switch (Mode)
        {
            case GamePlayType.Solo or GamePlayType.PVP:
                winners = Table.Scores.Count(s => s.Total >= currentMaxScore);
                break;
            case GamePlayType.TwoVTwo:
                CalculateAndAssignTeamScores();
                winners = (totalscoreTeam1 >= currentMaxScore ? 1 : 0) + (totalscoreTeam2 >= currentMaxScore ? 1 : 0);
                break;
        }
        // Checked before the winners, so a deserted table ends the game even when nobody has
        // reached the target.
        if (!AreAllPlayersConnectedToGame())
        {
            m_services.Popups.ShowPopup("Game Finished", "Kundërshtarët u dorëzuan.\n<size=10>(Other players surrendered)</size>", "OK", null);
            return GameState.gameFinished;
        }
        if (winners == 1)
            return GameState.gameFinished;
        if (winners == 0)
            return GameState.roundFinished;
        // Two or more seats or teams reached the target together, so play continues to a higher
        // one: a target of 21 would become 31.
        currentMaxScore += 10;
        m_channel.Publish(new TableChanges { MaxScore = currentMaxScore });
        return GameState.roundFinished;
    }

    public bool AreAllPlayersConnectedToGame()
    {
        if (RoomType == GameRoomType.Public)
        {
            var ai = StandInCount;
            if (Mode == GamePlayType.TwoVTwo)
            {
                var mySeat = allPlayers.Find(p => p.isLocalPlayer)?.playerNumber ?? 0;
                var opponentsAi = allAIPlayers.Count(a => a.playerNumber % 2 != mySeat % 2 && !IsComputerSeat(a.model.photonNetworkId));
                return ai < 2 || (opponentsAi < 2 && ai < 3);
            }
            return ai < 3;
        }
        var room = Room;
        return room is not null && room.PlayerCount == TotalPlayers && room.Members.All(m => !m.IsInactive);
    }

    public void CalculateAndAssignTeamScores()
    {
        // Partners sit opposite each other: even seats form team 1 and odd seats team 2, which is
        // why other methods test seat % 2.
        totalscoreTeam1 = GetScore(0).total + GetScore(2).total;
        totalscoreTeam2 = GetScore(1).total + GetScore(3).total;
    }

    public int GetLastRoundWinningPlayer()
    {
        // In a four-player round the winner is the seat with 3 round points. If no seat has that
        // many, the result is seat 1.
        for (var s = 0; s < allPlayers.Count; s++)
            if (GetScore(s).round == TotalPlayers - 1)
                return s;
        return 1;
    }

    public int GetLastRoundLosingPlayer()
    {
        for (var s = 0; s < allPlayers.Count; s++)
            if (GetScore(s).round == 0)
                return s;
        return 0;
    }

    /// <summary>
    /// Gives -1 when no seat is local, so callers test for a negative value before using it as a
    /// seat.
    /// </summary>
    int LocalSeat => allPlayers.Find(p => p.isLocalPlayer)?.playerNumber ?? -1;

    public bool amITheWinnerForTheRound => LocalSeat >= 0 && LocalSeat == GetLastRoundWinningPlayer();

    public bool amITheWinnerForTheGame
    {
        get
        {
            var seat = LocalSeat;
            if (seat < 0)
                return false;
            switch (Mode)
            {
                case GamePlayType.Solo or GamePlayType.Foa21:
                    return GetScore(seat).total >= currentMaxScore;
                case GamePlayType.TwoVTwo:
                    CalculateAndAssignTeamScores();
                    return seat % 2 == 0 ? totalscoreTeam1 > totalscoreTeam2 : totalscoreTeam2 > totalscoreTeam1;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// The Foa21 bonus of the round that just ended: BonusPointOfMode21 for every seat when exactly one
    /// seat's total is at or above the target, else 0. Every member adds it to its own seat's round points
    /// as it posts them. It is kept out of the seats' ScoreData: the round points there give the round's
    /// winner, loser and places (the swap, the crown, the win panel), which a uniform +5 would lose.
    /// </summary>
    public int AddBonusScoreInMode21() =>
        Mode == GamePlayType.Foa21 && Table.Scores.Count(s => s.Total >= currentMaxScore) == 1 ? BonusPointOfMode21 : 0;

    // The game (counted from 1 at each first round) and round whose results this copy has posted.
    int m_gameNumber;
    (int Game, int Round) m_resultsPosted = (-1, -1);

    /// <summary>Posts the local player's results of the round that just ended, once per round of a game.</summary>
    public void CheckSetAndUpdateMyFirebaseScores()
    {
        var seat = LocalSeat;
        if (seat < 0)
            return;
        // The game number is part of the key because a rematch starts its round numbers over. A
        // repeated call posts nothing but still tries the reset, which may have become possible
        // since.
        if (m_resultsPosted == (m_gameNumber, currentRoundNumber))
        {
            Debug($"results of round {currentRoundNumber} already posted");
            if (CanResetGameManager())
                m_services.GameManager.ResetData();
            return;
        }
        // Recorded before posting, so a call arriving during the posting takes the branch above.
        m_resultsPosted = (m_gameNumber, currentRoundNumber);
        var results = Results;
        if (Mode == GamePlayType.TwoVTwo)
        {
            CalculateAndAssignTeamScores();
            var mine = seat % 2 == 0 ? totalscoreTeam1 : totalscoreTeam2;
            var theirs = seat % 2 == 0 ? totalscoreTeam2 : totalscoreTeam1;
            // Team play compares running totals, not this round's points, and equal totals count
            // as a loss. In the other modes only the round's first and last seats get a win or
            // loss.
            if (mine > theirs)
                results.AddToPlayerWins();
            else
                results.AddToPlayerLosses();
        }
        else if (seat == GetLastRoundWinningPlayer())
            results.AddToPlayerWins();
        else if (seat == GetLastRoundLosingPlayer())
            results.AddToPlayerLosses();
        PostRoundPoints(seat, AddBonusScoreInMode21());
        if (seat == GetLastRoundWinningPlayer())
            results.OnGameWin(Category, Mode, RoomType);
        if (CanResetGameManager())
            m_services.GameManager.ResetData();
    }

    void PostRoundPoints(int seat, int bonus)
    {
        // When this returns early, m_isScorePostedForRound keeps the value it had.
        if (!shouldReportScore || !m_services.GameManager.CanRewardForRound(currentRoundNumber))
            return;
        // Cleared first, so if a call below throws, the flag stays false and CanResetGameManager
        // keeps refusing while scores are to be reported.
        m_isScorePostedForRound = false;
        var round = GetScore(seat).round + bonus;
        // The winner is judged from the round points without the bonus, which goes only into the
        // posted number.
        Results.AddToPlayerPoints(round, Mode, seat == GetLastRoundWinningPlayer());
        GameRecord.UpdateTournamentGameRecord(Room?.Name ?? "", currentRoundNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), round);
        m_services.GameManager.OnPointsRewarded(currentRoundNumber);
        m_isScorePostedForRound = true;
    }

    /// <summary>
    /// Posting the scores and ending the round-end sequence may come in either order, so both paths
    /// ask this and whichever comes last performs the reset.
    /// </summary>
    public bool CanResetGameManager() =>
        currentGameState == GameState.gameFinished && m_isRoundEndSequenceComplete && (m_isScorePostedForRound || !shouldReportScore);

    public bool IsLocalPlayerHandFinished() => allPlayers.Find(p => p.isLocalPlayer) is { } local && local.carDeck.Count == 0;

    public bool ShouldRewardPlayerOnLeaving() => IsLocalPlayerHandFinished();

    public void AddPlayerScoreBeforeLeaving()
    {
        m_services.IndexHandler.Reset();
        var seat = LocalSeat;
        if (seat < 0)
            return;
        // Leaving during the round: the bonus belongs to the round's end.
        PostRoundPoints(seat, 0);
        if (seat == GetLastRoundWinningPlayer())
            Results.OnGameWin(Category, Mode, RoomType);
    }

    /// <summary>
    /// Position counts from 0 for the winner: with 4 players, 3 round points give 4 - 1 - 3 = 0. An
    /// unmatched position returns 0.
    /// </summary>
    public int GetPlayerUINumberByPosition(int position)
    {
        for (var s = 0; s < allPlayers.Count; s++)
            if (TotalPlayers - 1 - GetScore(s).round == position)
                return GetPlayerUIByID(allPlayers[s].model.photonNetworkId);
        return 0;
    }
}
