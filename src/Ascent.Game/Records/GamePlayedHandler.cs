/*
 * Counts the games an account plays in a server day and holds the count in memory, in the profile
 * and in a backend node. Initialize must run before SetupGamePlayedHandler, which binds the
 * account, subscribes to server time and to the node, and loads the counters from the profile.
 * Loading ends in a Reset notice, directly or through DayReset; the class listens to that notice
 * itself and schedules the next DayReset from it, so each reset arranges the following one.
 * InvalidateData undoes the binding.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Records;

/// <summary>
/// The daily limit of counted games: 100 per server day plus up to 4 bonus games, reset when the
/// server day (UTC) changes. The counter lives in the profile and in "Players"/uid/gamesPlayedData.
/// </summary>
public sealed class GamePlayedHandler : IGamePlayedHandler
{
    public const int MaxGamePlayed = 100;
    public const int MaxBonusFastGame = 4;
    const string DayResetCall = "GamePlayedHandler.DayReset";

    readonly AppHost m_host;
    readonly CrashlyticsHandler m_crashlytics;
    readonly Func<ServerTimeHandler?> m_serverTime;
    /// <summary>
    /// Identity under which the day timer is scheduled, so that cancelling touches this handler's
    /// timers alone.
    /// </summary>
    readonly object m_timerOwner = new();
    DatabaseReference? m_rootRef;
    DatabaseReference? m_usersRef;
    BackendUser? m_currentFirebaseUser;
    UserDataManager? m_userDataManager;
    ListenerHandle? m_listener;
    /// <summary>
    /// The instance actually subscribed to; m_serverTime may return another one later, and the
    /// delegate has to be removed from this one.
    /// </summary>
    ServerTimeHandler? m_listenedTime;
    Action<GamePlayState>? m_gamePlayedDelegate;
    bool m_isSetupDone;

    public GamePlayedHandler(AppHost host, CrashlyticsHandler crashlytics, Func<ServerTimeHandler?> serverTime)
    {
        m_host = host;
        m_crashlytics = crashlytics;
        m_serverTime = serverTime;
    }

    public int GamesPlayed { get; private set; }
    public int BonusFastGame { get; private set; }
    public bool IsSetupDone => m_isSetupDone;

    public void Initialize(DatabaseReference rootRef)
    {
        m_rootRef = rootRef;
        m_usersRef = rootRef.Child(UserDataManager.PlayersNode);
    }

    public void AddDelegate(Action<GamePlayState> listener) => m_gamePlayedDelegate += listener;

    public void RemoveDelegate(Action<GamePlayState> listener) => m_gamePlayedDelegate -= listener;

    PlayerProfileModel? Profile => m_userDataManager?.UserData;

    /// <summary>
    /// Null until both Initialize and an account are present, which WriteNode uses to skip the
    /// write.
    /// </summary>
    DatabaseReference? NodeRef => m_currentFirebaseUser is null || m_usersRef is null
        ? null
        : m_usersRef.Child(m_currentFirebaseUser.UserId).Child(RecordJson.Key("gamesPlayedData"));

    public void SetupGamePlayedHandler(BackendUser account, UserDataManager userDataManager)
    {
        if (m_usersRef is null)
            throw new InvalidOperationException("GamePlayedHandler is not initialised.");
        // A second setup without this would leave the old listener alive and add the delegates
        // twice, so every notice would be handled twice.
        if (m_isSetupDone)
            InvalidateData();
        m_crashlytics.PostCrashlyticsCustomLog("GamePlayedHandler:: SetupGamePlayedHandler");
        m_currentFirebaseUser = account;
        m_userDataManager = userDataManager;
        m_isSetupDone = true;
        m_listenedTime = m_serverTime();
        m_listenedTime?.AddDelegate(OnServerTimeStatusUpdate);
        // Has to precede SetupGamesPlayed: its Reset notice is what starts the day timer.
        AddDelegate(OnDayReset);
        m_listener = NodeRef!.AddValueListener(OnGamesPlayedChanged);
        SetupGamesPlayed();
    }

    /// <summary>
    /// Only the handler's own subscriptions go; listeners added from outside stay, and the last
    /// GamesPlayed and BonusFastGame values remain readable.
    /// </summary>
    public void InvalidateData()
    {
        m_crashlytics.PostCrashlyticsCustomLog("GamePlayedHandler:: InvalidateData 1");
        m_listener?.Dispose();
        m_listener = null;
        m_host.Scheduler.CancelAll(m_timerOwner);
        RemoveDelegate(OnDayReset);
        m_listenedTime?.RemoveDelegate(OnServerTimeStatusUpdate);
        m_listenedTime = null;
        m_isSetupDone = false;
        m_currentFirebaseUser = null;
        m_userDataManager = null;
        m_crashlytics.PostCrashlyticsCustomLog("GamePlayedHandler:: InvalidateData 2");
    }

    /// <summary>
    /// Server time may arrive after setup. DayReset did nothing until then and raised no notice, so
    /// loading again here is what performs an overdue reset and starts the timer.
    /// </summary>
    void OnServerTimeStatusUpdate(ServerTimeEventType type)
    {
        if (type != ServerTimeEventType.Received || !m_isSetupDone)
            return;
        m_crashlytics.PostCrashlyticsCustomLog("GamePlayedHandler:: ServerTimeStatusUpdate");
        SetupGamesPlayed();
    }

    /// <summary>
    /// Milliseconds since 1970 in UTC; the device clock stands in only while there is no
    /// server-time handler.
    /// </summary>
    double Now => m_serverTime()?.GetCurrentServerTime() ?? m_host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    static DateOnly ServerDay(double ms) => DateOnly.FromDateTime(DateTime.UnixEpoch.AddMilliseconds(ms));

    void SetupGamesPlayed()
    {
        if (Profile is not { } profile)
            return;
        m_crashlytics.PostCrashlyticsCustomLog("GamePlayedHandler:: SetupGamesPlayed 1");
        GamesPlayed = profile.gamesPlayedData.gamesCount;
        BonusFastGame = profile.gamesPlayedData.bonusFastGame;
        // Compares calendar days, not elapsed time: last played at 23:59 and now 00:01 is a new
        // day after two minutes. A timestamp of 0 falls on 1 January 1970 and so leads to a reset.
        if (ServerDay(Now) > ServerDay(profile.gamesPlayedData.lastPlayedTimestamp))
        {
            m_crashlytics.PostCrashlyticsCustomLog("GamePlayedHandler:: SetupGamesPlayed 2");
            DayReset();
        }
        else
        {
            m_crashlytics.PostCrashlyticsCustomLog("GamePlayedHandler:: SetupGamesPlayed 3");
            m_gamePlayedDelegate?.Invoke(GamePlayState.Reset);
        }
        m_crashlytics.PostCrashlyticsCustomLog("GamePlayedHandler:: SetupGamesPlayed 4");
    }

    /// <summary>Starts a new server day; does nothing while the server time is not known.</summary>
    public void DayReset()
    {
        if (m_serverTime() is not { } time || !time.GetIsServerTimeReady() || Profile is not { } profile)
            return;
        profile.ResetGamesPlayedData(time.GetCurrentServerTime());
        WriteNode(profile);
        GamesPlayed = 0;
        BonusFastGame = 0;
        m_gamePlayedDelegate?.Invoke(GamePlayState.Reset);
    }

    /// <summary>
    /// Every Reset notice replaces the pending timer, so repeated notices never pile up timers.
    /// OnGamePlayed notices are ignored, as they do not move the end of the day.
    /// </summary>
    void OnDayReset(GamePlayState state)
    {
        if (state != GamePlayState.Reset || !m_isSetupDone)
            return;
        m_host.Scheduler.CancelAll(m_timerOwner);
        m_host.Scheduler.Schedule(TimeSpan.FromSeconds(GetRemainingTimeInCurrentDay()), DayReset, TimeKind.Real, DayResetCall, m_timerOwner);
    }

    /// <summary>Seconds from now to 23:59:59 of the server day, plus 2.</summary>
    public long GetRemainingTimeInCurrentDay()
    {
        var now = DateTime.UnixEpoch.AddMilliseconds(Now);
        var end = now.Date.AddDays(1).AddSeconds(-1);
        // The last second and the 2 make the timer land just after midnight, by at most one
        // second. At 23:59:50.5 the difference is 8.5, floored to 8, plus 2 gives 10, which is
        // 00:00:00.5. At 23:59:59.5 it is -0.5, floored to -1, giving 1. The result is therefore
        // at least 1.
        return (long)Math.Floor((end - now).TotalSeconds) + 2;
    }

    public bool IsDayResetScheduled => m_host.Scheduler.IsScheduled(DayResetCall, m_timerOwner);

    public bool OnGamePlayed(GamePlayType type)
    {
        if (type is not (GamePlayType.Solo or GamePlayType.TwoVTwo or GamePlayType.Foa21) || Profile is not { } profile)
            return false;
        var n = GamesPlayed + 1;
        // With 2 bonus games the limit is 102: the 102nd game is counted and returns true, the
        // 103rd returns false and changes nothing.
        if (n > BonusFastGame + MaxGamePlayed)
            return false;
        GamesPlayed = n;
        profile.gamesPlayedData.gamesCount = n;
        // The day test in SetupGamesPlayed reads this timestamp, so it has to move together with
        // the count.
        profile.gamesPlayedData.lastPlayedTimestamp = Now;
        WriteNode(profile);
        return true;
    }

    /// <summary>
    /// Asks about the next game, whatever its type: with no bonus it is true at 99 games and false
    /// at 100.
    /// </summary>
    public bool CanAddGamePoints(GamePlayType type) => GamesPlayed < BonusFastGame + MaxGamePlayed;

    public int GetMaxAllowedGames(GamePlayType type) => BonusFastGame + MaxGamePlayed;

    public int GetGamesPlayed() => GamesPlayed;

    public int GetCurrentDayGamesPlayed() => GamesPlayed;

    public long GetRemainingDayTime()
    {
        if (!m_isSetupDone)
            return 0;
        var left = GetRemainingTimeInCurrentDay();
        return left >= 1 ? left : 0;
    }

    public void IncrementOnAdWatch()
    {
        if (Profile is not { } profile)
            return;
        // Each call raises the limit by one game until the bonus reaches 4; further calls leave it
        // there.
        BonusFastGame = Math.Min(MaxBonusFastGame, BonusFastGame + 1);
        profile.gamesPlayedData.bonusFastGame = BonusFastGame;
        profile.gamesPlayedData.lastPlayedTimestamp = Now;
        WriteNode(profile);
    }

    void WriteNode(PlayerProfileModel profile)
    {
        if (NodeRef is not { } node)
            return;
        var log = m_host.Logger;
        // Not awaited: the counters in memory and in the profile already hold the new values, and
        // a failed write is only logged, not rolled back.
        node.SetValueAsync(profile.GetDictionaryForGamesPlayed()).ContinueWith(t =>
            log.LogWarning("Writing the daily games failed: {Reason}", t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    // Another device of the same account (or an operator) changed the counter.
    void OnGamesPlayedChanged(DataSnapshot snapshot)
    {
        if (snapshot.Exists && RecordJson.ParseExpanded(snapshot.GetRawJsonValue()) is { } o)
        {
            GamesPlayed = RecordJson.ReadInt(o, "gamesCount");
            BonusFastGame = RecordJson.ReadInt(o, "bonusFastGame");
        }
        // Raised even when the node is absent or unreadable, in which case the counters keep their
        // values.
        m_gamePlayedDelegate?.Invoke(GamePlayState.OnGamePlayed);
    }
}
