/*
 * Keeps a local copy of one tournament's status, the player's record, the ranking and other
 * players' scores, all read below "Tournaments/{name}". Initialise sets the references and
 * attaches two listeners, whose snapshots replace the local copies and are announced through the
 * delegate. Writes go the other way: a transaction changes the stored record, and the score
 * listener brings the result back. One-time reads pass through OnMain, which posts their results
 * to the host and drops them once InvalidateHandler has run. An invalidated handler is not
 * revived; a new user needs a new instance.
 */
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Records;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tournaments;

/// <summary>
/// One tournament for the signed-in player: follows the tournament's status and the player's own score
/// record through listeners, adds points and sets the name through transactions (so two devices of one
/// account lose nothing), loads the top of the ranking and caches other players' scores for three minutes.
/// </summary>
public sealed class TournamentHandler
{
    /// <summary>
    /// In milliseconds: 180000 is three minutes.
    /// </summary>
    public const double TournamentNodeFeatchedTimeExpire = 180000;

    readonly DatabaseReference m_rootReference;
    readonly AppHost m_host;
    readonly Func<double> m_serverNow;
    readonly Func<double> m_refreshTime;
    PlayerProfileModel? m_userData;
    string m_tournamentName = "";
    TournamentType m_tournamentType;
    /// <summary>
    /// The player's own score record; null when the player's id cannot be a database key, and then
    /// points and names are not posted.
    /// </summary>
    DatabaseReference? m_tournamentPlayersRef;
    DatabaseReference? m_tournamentStatusRef;
    DatabaseReference? m_tournamentScoreRef;
    TournamentPlayerData? m_playerData;
    List<TournamentPlayerData>? m_topXTournamentPlayer;
    /// <summary>
    /// Starts as an empty object, so the timer and session id can be read before the first status
    /// arrives.
    /// </summary>
    TournamentStatusData m_tournamentStatusData = new();
    Action<TournamentDelegateEventType, TournamentType>? m_tournamentUpdatedDelegate;
    readonly Dictionary<string, PlayerTournamentFetchedData> m_playerTournamentFetchedRecord = new(StringComparer.Ordinal);
    /// <summary>
    /// Server time in ms at which the last ranking load began; 0 makes the next LoadTopX fetch.
    /// </summary>
    long m_lastfeatchedTime;
    ListenerHandle? m_statusListener;
    ListenerHandle? m_scoreListener;
    /// <summary>
    /// Set once and not cleared, so callbacks still on their way can tell that the handler is
    /// finished.
    /// </summary>
    bool m_invalidated;
    /// <summary>
    /// Number of the latest ranking load, by which a failed load can tell whether a newer one has
    /// begun.
    /// </summary>
    int m_topXGeneration;

    /// <param name="serverNow">Server time in ms: the clock of every freshness rule here.</param>
    /// <param name="refreshTime">How long a loaded ranking is kept, in ms.</param>
    public TournamentHandler(DatabaseReference rootReference, AppHost host, Func<double> serverNow, Func<double> refreshTime)
    {
        m_rootReference = rootReference;
        m_host = host;
        m_serverNow = serverNow;
        m_refreshTime = refreshTime;
    }

    public string TournamentName => m_tournamentName;
    public TournamentType Type => m_tournamentType;
    public TournamentStatusData Status => m_tournamentStatusData;

    /// <summary>
    /// Call once per instance: a second call would overwrite the listener handles without disposing
    /// them.
    /// </summary>
    public void Initialise(PlayerProfileModel userData, string tournamentName, TournamentType type)
    {
        ArgumentNullException.ThrowIfNull(userData);
        // A name the database cannot hold throws here, before any field is changed.
        Ascent.Backend.Database.DbPath.ValidateKey(tournamentName);
        m_userData = userData;
        m_tournamentName = tournamentName;
        m_tournamentType = type;
        var tournament = m_rootReference.Child("Tournaments").Child(tournamentName);
        m_tournamentScoreRef = tournament.Child("Scores");
        m_tournamentStatusRef = tournament.Child("Status");
        // An unusable player id is tolerated, unlike a bad tournament name: status and ranking
        // still work without the player's own record.
        m_tournamentPlayersRef = IsUsableKey(userData.playerFirebaseId) ? m_tournamentScoreRef.Child(userData.playerFirebaseId) : null;
        // A record with score 0 stands in until the database answers, so listeners have something
        // to show at once.
        SetPlayerData(0);
        GetUserData();
        m_statusListener = m_tournamentStatusRef.AddValueListener(GetTournamnetStatus, e => Warn("status listener", e));
        m_scoreListener = m_tournamentPlayersRef?.AddValueListener(GetPlayerScoreStatus, e => Warn("score listener", e));
    }

    static bool IsUsableKey(string key)
    {
        if (string.IsNullOrEmpty(key))
            return false;
        try
        {
            Ascent.Backend.Database.DbPath.ValidateKey(key);
            return true;
        }
        catch (Ascent.Backend.BackendException)
        {
            return false;
        }
    }

    void SetPlayerData(int score)
    {
        if (m_userData is null)
            return;
        m_playerData = TournamentPlayerData.FromProfile(m_userData, score);
        InvokeDelegate(TournamentDelegateEventType.TournamentLocalPlayerDataLoaded);
    }

    void GetUserData()
    {
        if (m_tournamentPlayersRef is not { } me)
            return;
        OnMain(me.GetValueAsync(), t =>
        {
            // When the read fails or finds no record, the local one made from the profile stays in
            // place.
            if (!t.IsCompletedSuccessfully || !t.Result.Exists || TournamentPlayerData.FromJson(t.Result.GetRawJsonValue()) is not { } record)
                return;
            record.firebaseId = m_userData?.playerFirebaseId ?? "";
            m_playerData = record;
            InvokeDelegate(TournamentDelegateEventType.TournamentLocalPlayerDataLoaded);
        });
    }

    /// <summary>
    /// Treats each status that arrives as a fresh start: the local score drops to 0 and is then
    /// read again from the database.
    /// </summary>
    void GetTournamnetStatus(DataSnapshot snapshot)
    {
        if (m_invalidated || !snapshot.Exists)
            return;
        m_tournamentStatusData = TournamentStatusData.FromJson(snapshot.GetRawJsonValue());
        SetPlayerData(0);
        // A ranking load already under way can still fill the list, but it does not set the time
        // again, so the next LoadTopX fetches even then.
        GetUserData();
        // A new session: the next ranking load fetches.
        m_lastfeatchedTime = 0;
        // Raised last so that listeners read the new session id, and through RaiseToAll because
        // InvokeDelegate lets only the player-data event pass.
        RaiseToAll(TournamentDelegateEventType.TournamentStarted);
    }

    void GetPlayerScoreStatus(DataSnapshot snapshot)
    {
        if (m_invalidated || !snapshot.Exists || TournamentPlayerData.FromJson(snapshot.GetRawJsonValue()) is not { } record)
            return;
        record.firebaseId = m_userData?.playerFirebaseId ?? "";
        m_playerData = record;
        InvokeDelegate(TournamentDelegateEventType.TournamentLocalPlayerDataLoaded);
    }

    /// <summary>Adds points (negative to remove) to the player's record; the score listener delivers the result.</summary>
    public void PostUserWin(int score)
    {
        if (m_tournamentPlayersRef is not { } me || m_userData is not { } profile)
            return;
        var task = me.RunTransaction(data =>
        {
            // The sum starts from the value the transaction hands in, not from m_playerData, so
            // points posted by another device are kept: a stored 40 and a score of 5 give 45.
            var record = Current(data, profile);
            record.score += score;
            // The first counted game of the server day brings the trophy counts up to date.
            if (profile.gamesPlayedData.gamesCount == 1)
            {
                record.gold = profile.trophies.gold;
                record.silver = profile.trophies.silver;
                record.bronze = profile.trophies.bronze;
                record.crown = profile.trophies.crowns;
            }
            data.Value = record.ToDictionary();
            return TransactionResult.Success(data);
        });
        LogFailure(task, "adding points");
    }

    public void PostUserName()
    {
        if (m_userData is { } profile)
            PostPlayerName(profile.playerName);
    }

    /// <summary>
    /// The transaction writes a whole record, so a player who has none yet gets one with score 0
    /// and this name.
    /// </summary>
    public void PostPlayerName(string newName)
    {
        ArgumentNullException.ThrowIfNull(newName);
        if (m_tournamentPlayersRef is not { } me || m_userData is not { } profile)
            return;
        var task = me.RunTransaction(data =>
        {
            var record = Current(data, profile);
            record.name = newName;
            data.Value = record.ToDictionary();
            return TransactionResult.Success(data);
        });
        LogFailure(task, "setting the name");
    }

    /// <summary>
    /// Builds the record from the profile with score 0 and then lays the stored fields over it, so
    /// a first post of 5 points gives 5.
    /// </summary>
    static TournamentPlayerData Current(MutableData data, PlayerProfileModel profile)
    {
        var record = TournamentPlayerData.FromProfile(profile, 0);
        // Anything but an object (absent, or a stray value) starts a new record.
        if (data.Value is IDictionary<string, object?> current)
            record.FromDictionary(current);
        return record;
    }

    /// <summary>
    /// Loads the top <paramref name="topX"/> of the ranking, best first, unless one loaded within the refresh
    /// time is held. The callback says whether a fresh list (or the kept one) is ready; a failed fetch reports
    /// false and leaves the next call free to fetch at once.
    /// </summary>
    public void LoadTopX(bool IsForceLoad, Action<bool>? completionCallBack, int topX)
    {
        if (topX <= 0)
            throw new ArgumentOutOfRangeException(nameof(topX), "the ranking needs at least one place");
        var now = (long)m_serverNow();
        // The limit is inclusive: with a refresh time of 300000, a load begun at 1000000 stays
        // fresh up to 1300000.
        var fresh = m_topXTournamentPlayer is not null && m_lastfeatchedTime != 0 && m_refreshTime() + m_lastfeatchedTime >= now;
        if (!IsForceLoad && fresh)
        {
            completionCallBack?.Invoke(true);
            return;
        }
        if (m_tournamentScoreRef is not { } scores)
        {
            completionCallBack?.Invoke(false);
            return;
        }
        // Set before the answer arrives, so while a list is held, further unforced calls use it
        // instead of starting more fetches.
        m_lastfeatchedTime = now;
        var generation = ++m_topXGeneration;
        OnMain(scores.OrderByChild("score").LimitToLast(topX).GetValueAsync(), t =>
        {
            if (m_invalidated)
                return;
            if (!t.IsCompletedSuccessfully)
            {
                Warn("loading the ranking", t.Exception?.GetBaseException());
                // Only the latest load may reset the time. If load 1 fails after load 2 has begun,
                // the time set by load 2 stands.
                if (generation == m_topXGeneration)
                    m_lastfeatchedTime = 0;
                completionCallBack?.Invoke(false);
                return;
            }
            var list = new List<TournamentPlayerData>();
            foreach (var child in t.Result.Children)
            {
                // Entries that give no record are skipped, so the list can be shorter than topX.
                if (TournamentPlayerData.FromJson(child.GetRawJsonValue()) is { } record)
                {
                    record.firebaseId = child.Key ?? "";
                    list.Add(record);
                }
            }
            // The query returns the highest scores in ascending order: 10, 20 and 30 with topX 2
            // arrive as 20, 30 and become 30, 20.
            list.Reverse();
            m_topXTournamentPlayer = list;
            completionCallBack?.Invoke(true);
        });
    }

    /// <summary>The last ranking loaded, best first; empty before the first load.</summary>
    public IReadOnlyList<TournamentPlayerData> GetTopXPlayerList() => m_topXTournamentPlayer ?? [];

    public TournamentPlayerData GetLocalPlayerModel()
    {
        if (m_playerData is { } held)
            return held;
        var record = m_userData is null ? new TournamentPlayerData() : TournamentPlayerData.FromProfile(m_userData, 0);
        // Stored before the listeners are told, so one that calls this method again gets the held
        // record instead of recursing.
        m_playerData = record;
        InvokeDelegate(TournamentDelegateEventType.TournamentLocalPlayerDataLoaded);
        GetUserData();
        return record;
    }

    /// <summary>Another player's score in this tournament, fetched at most once in three minutes.</summary>
    public void GetPlayerTournamentScore(string playerId, Action<bool, int, TournamentType> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var type = m_tournamentType;
        var now = m_serverNow();
        // A null id is looked up as an empty string, which is never cached, and then fails the key
        // check below.
        if (m_playerTournamentFetchedRecord.TryGetValue(playerId ?? "", out var cached) && cached.lastFeatchedTimeStemp + TournamentNodeFeatchedTimeExpire >= now)
        {
            callback(true, cached.score, type);
            return;
        }
        if (m_tournamentScoreRef is not { } scores || !IsUsableKey(playerId ?? ""))
        {
            callback(false, 0, type);
            return;
        }
        OnMain(scores.Child(playerId!).GetValueAsync(), t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                // Failures are not cached, so the next call fetches again.
                callback(false, 0, type);
                return;
            }
            // An answer that gives no record counts as a score of 0, reported as a success and
            // cached like any other.
            var score = TournamentPlayerData.FromJson(t.Result.GetRawJsonValue())?.score ?? 0;
            m_playerTournamentFetchedRecord[playerId!] = new PlayerTournamentFetchedData { lastFeatchedTimeStemp = m_serverNow(), score = score };
            callback(true, score, type);
        });
    }

    public long GetTournamentTimer() => m_tournamentStatusData.EndTime;
    public long GetTournamentSessionID() => m_tournamentStatusData.SessionID;
    public bool IsTournamentStarted() => m_tournamentStatusData is not null;
    public string GetFirebaseID() => m_userData?.playerFirebaseId ?? "";

    public void AddDelegate(Action<TournamentDelegateEventType, TournamentType> listener) => m_tournamentUpdatedDelegate += listener;
    public void RemoveDelegate(Action<TournamentDelegateEventType, TournamentType> listener) => m_tournamentUpdatedDelegate -= listener;

    /// <summary>Tells the listeners; only the player's own record is announced this way.</summary>
    public void InvokeDelegate(TournamentDelegateEventType eventType)
    {
        if (eventType == TournamentDelegateEventType.TournamentLocalPlayerDataLoaded)
            RaiseToAll(eventType);
    }

    void RaiseToAll(TournamentDelegateEventType eventType) => m_tournamentUpdatedDelegate?.Invoke(eventType, m_tournamentType);

    public void RemoveListeners()
    {
        // The handles are cleared after disposal, so a repeated call does nothing.
        m_statusListener?.Dispose();
        m_scoreListener?.Dispose();
        m_statusListener = null;
        m_scoreListener = null;
    }

    /// <summary>
    /// Ends this handler's part: waiting results are dropped and their callbacks not run, while
    /// transactions already started are not cancelled.
    /// </summary>
    public void InvalidateHandler()
    {
        m_invalidated = true;
        RemoveListeners();
        m_tournamentUpdatedDelegate = null;
    }

    void LogFailure(Task task, string what)
    {
        var log = m_host.Logger;
        var name = m_tournamentName;
        // Runs only for faulted tasks, so a cancelled write leaves no log line.
        task.ContinueWith(t => log.LogWarning("Tournament {Name}: {What} failed: {Reason}", name, what, t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    void Warn(string what, Exception? e) => m_host.Logger.LogWarning("Tournament {Name}: {What} failed: {Reason}", m_tournamentName, what, e?.Message);

    /// <summary>
    /// The continuation also receives failed and cancelled tasks, so it must check
    /// IsCompletedSuccessfully before it reads Result, which would throw.
    /// </summary>
    void OnMain<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(t => m_host.Post(() =>
        {
            // Checked when the posted action runs, not when the task ends, because the handler may
            // be invalidated between the two.
            if (!m_invalidated)
                then(t);
        }), TaskScheduler.Default);
}
