/*
 * Publishes the signed-in player's win counts and looks up those of any player by id. Initialize
 * supplies the root and is needed by both; only publishing also needs the account and profile from
 * SetupGameWinDataHandler. Lookups answer through a callback, at once from the cache or later from
 * the backend, and give empty wins when nothing can be read.
 */
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Records;

/// <summary>Writes the player's wins by category and mode, and reads any player's with a three-minute cache.</summary>
public sealed class GameWinDataHandler
{
    /// <summary>
    /// In milliseconds, so m_now has to count in milliseconds too.
    /// </summary>
    public const double DataFeatchedTimeExpire = 180_000;

    readonly AppHost m_host;
    readonly CrashlyticsHandler m_crashlytics;
    readonly Func<double> m_now;
    readonly Dictionary<string, GameWinDataRecord> m_gamesWinDataDict = new(StringComparer.Ordinal);
    DatabaseReference? m_usersRef;
    BackendUser? m_currentFirebaseUser;
    UserDataManager? m_userDataManager;

    public GameWinDataHandler(AppHost host, CrashlyticsHandler crashlytics, Func<double> serverNow)
    {
        m_host = host;
        m_crashlytics = crashlytics;
        m_now = serverNow;
    }

    public void Initialize(DatabaseReference rootRef)
    {
        m_usersRef = rootRef.Child(UserDataManager.PlayersNode);
        // Cached entries were read under the previous root.
        m_gamesWinDataDict.Clear();
    }

    public void SetupGameWinDataHandler(BackendUser account, UserDataManager userDataManager)
    {
        m_crashlytics.PostCrashlyticsCustomLog("GameWinDataHandler:: SetupGameWinDataHandler");
        m_currentFirebaseUser = account;
        m_userDataManager = userDataManager;
    }

    public void InvalidateData()
    {
        m_crashlytics.PostCrashlyticsCustomLog("GameWinDataHandler:: InvalidateData 1");
        m_currentFirebaseUser = null;
        m_userDataManager = null;
        m_gamesWinDataDict.Clear();
        m_crashlytics.PostCrashlyticsCustomLog("GameWinDataHandler:: InvalidateData 2");
    }

    /// <summary>Writes the profile's wins by category, without waiting.</summary>
    public void GameWinUpdate()
    {
        // Does nothing before setup, after InvalidateData or while no profile is loaded.
        if (m_usersRef is null || m_currentFirebaseUser is null || m_userDataManager?.UserData is not { } profile)
            return;
        var log = m_host.Logger;
        m_usersRef.Child(m_currentFirebaseUser.UserId).Child(RecordJson.Key("gamesWinData")).SetValueAsync(profile.GetDictionaryForGamesWin())
            .ContinueWith(t => log.LogWarning("Writing the wins failed: {Reason}", t.Exception?.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public void GetPlayerGameWinData(string fid, Action<GamesWinData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_usersRef is null || string.IsNullOrEmpty(fid))
        {
            callback(new GamesWinData());
            return;
        }
        // The bound is inclusive: an entry fetched at 1,000,000 is served up to 1,180,000. Callers
        // receive the cached object itself, so changing it would change what later callers see.
        if (m_gamesWinDataDict.TryGetValue(fid, out var cached) && cached.lastFeatchedTimeStemp + DataFeatchedTimeExpire >= m_now())
        {
            callback(cached.gamesWinData);
            return;
        }
        DatabaseReference node;
        // Building the path can throw for an id the backend does not accept; the caller then gets
        // empty wins, as for an empty id.
        try
        {
            node = m_usersRef.Child(fid).Child(RecordJson.Key("gamesWinData"));
        }
        catch (Ascent.Backend.BackendException)
        {
            callback(new GamesWinData());
            return;
        }
        // The continuation runs on a pool thread, so the cache update and the callback are handed
        // to the host instead of running there.
        node.GetValueAsync().ContinueWith(t => m_host.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                // A failed read is not cached, so the next request tries the backend again.
                callback(new GamesWinData());
                return;
            }
            var data = PlayerProfileModel.ReadWins(RecordJson.ParseExpanded(t.Result.GetRawJsonValue()));
            m_gamesWinDataDict[fid] = new GameWinDataRecord(m_now(), data);
            callback(data);
        }), TaskScheduler.Default);
    }
}
