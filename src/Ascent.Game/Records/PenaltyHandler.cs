/*
 * Applies the cost of leaving a game and answers whether stored abandon times still block play.
 * The managers are fetched through delegates on each call, and one that is missing makes its step
 * do nothing or its data read as zero. Both time checks go through Remaining, which compares a
 * stored timestamp with server time.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;

namespace Ascent.Game.Records;

/// <summary>
/// The penalty for leaving a counted game before its end: 5 points off the profile and the tournaments,
/// and the game's tournament record marked as abandoned. Also reports the stored abandon data.
/// </summary>
public sealed class PenaltyHandler : IPenaltyRecords
{
    public const int m_pointsToDeductOnAbandon = 5;
    public const double m_InitialPenalty = 0;
    public const string AbandonedRound = "_a_";

    readonly Func<UserDataManager?> m_userDataManager;
    readonly Func<IndexHandler?> m_indexHandler;
    readonly Func<double> m_serverNow;

    public PenaltyHandler(Func<UserDataManager?> userDataManager, Func<IndexHandler?> indexHandler, Func<double> serverNow)
    {
        m_userDataManager = userDataManager;
        m_indexHandler = indexHandler;
        m_serverNow = serverNow;
    }

    /// <summary>The tournament game record handler, when a tournament manager has one.</summary>
    public Func<IGameRecordHandler?>? GameRecordHandler { get; set; }

    public void OnPlayerLeftRoom(string roomKey)
    {
        m_userDataManager()?.RemoveFromPlayerPoints(m_pointsToDeductOnAbandon);
        // The record takes the deduction as a negative change (-5), while RemoveFromPlayerPoints
        // takes the positive amount.
        GameRecordHandler?.Invoke()?.UpdateTournamentGameRecord(roomKey ?? "", AbandonedRound, -m_pointsToDeductOnAbandon);
    }

    public void APlayerAbandonedAMatch(string roomKey)
    {
        m_indexHandler()?.Reset();
        OnPlayerLeftRoom(roomKey);
    }

    GamesPenaltyData? Data => m_userDataManager()?.UserData?.gamesPenaltyData;

    public int GetTotalAbandons() => Data?.unclearedAbandons ?? 0;

    public int GetPenaltyTimeRemaining() => Remaining(Data?.lastAbandonTimestamp ?? 0);

    public bool IsUserPenalised() => GetPenaltyTimeRemaining() > 0;

    /// <summary>
    /// Play types outside 1 to 3 are allowed whatever time remains.
    /// </summary>
    public bool CanPlayerPlayAGame(GamePlayType gamePlayType) =>
        (int)gamePlayType is < 1 or > 3 || GetPenaltyTimeRemaining() <= 0;

    public int GetPenaltyTimeRemainingForMode21() => Remaining(Data?.mode21LastAbandonTimestamp ?? 0);

    public bool CanPlayerPlayAMode21Game(GamePlayType gamePlayType) =>
        (int)gamePlayType is < 1 or > 3 || GetPenaltyTimeRemainingForMode21() <= 0;

    int Remaining(double lastAbandon)
    {
        // Zero means no abandon is stored.
        if (lastAbandon == 0)
            return 0;
        // Timestamps are in milliseconds and the result in whole minutes, cut toward zero. It can
        // be negative: an abandon at 600,000 read at 690,000 gives -1.5, returned as -1, so
        // callers test against zero.
        var minutes = (lastAbandon + m_InitialPenalty * 60_000 - m_serverNow()) / 60_000;
        return (int)Math.Truncate(Math.Clamp(minutes, int.MinValue, int.MaxValue));
    }
}
