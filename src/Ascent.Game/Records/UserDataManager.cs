/*
 * Owns the signed-in player's record through its whole life: setup, changes and removal.
 * SetupUserDataManagerForFirebaseUser, which needs Initialize first, reads the player's node and
 * then adopts the stored record, writes a new one, or repairs one that has no id; each path ends
 * in Finish, which reports to the caller. Counter methods change the local record at once and send
 * the new total through Write, while a rename waits for the database before it touches the record.
 * Database replies that carry on with other work come back through OnMain, and a generation number
 * makes replies to an outdated setup harmless.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Records;

/// <summary>
/// The signed-in player's profile: fetched (or created, or repaired) after sign-in, held as the one
/// local copy the app reads, its counters written as whole values without waiting, removed when the
/// account is deleted.
/// </summary>
public sealed class UserDataManager : BasicDataManager, IUserDataManager, IPlayerResultRecords
{
    public const string PlayersNode = "Players";

    readonly AppHost m_host;
    readonly GlobalGameManager m_gameManager;
    readonly CrashlyticsHandler m_crashlytics;
    /// <summary>
    /// Null until Adopt runs and again after InvalidateData; the counter methods do nothing while
    /// it is null.
    /// </summary>
    PlayerProfileModel? m_userData;
    DatabaseReference? m_usersRef;
    Action<bool>? m_setupCompleteCallback;
    Action<UserDataUpdate>? m_userDataUpdatedDelegate;
    /// <summary>
    /// Raised by InvalidateData. Setup callbacks keep the value they started with and stop when it
    /// no longer matches.
    /// </summary>
    int m_setupGeneration;

    public UserDataManager(AppHost host, GlobalGameManager gameManager, CrashlyticsHandler crashlytics)
    {
        m_host = host;
        m_gameManager = gameManager;
        m_crashlytics = crashlytics;
    }

    /// <summary>Writes the wins by category when a public win changes them (the win-data handler).</summary>
    public GameWinDataHandler? GameWinDataHandler { get; set; }

    /// <summary>Posts a change of points to a tournament of a type; none is posted without it.</summary>
    public Action<int, string>? UpdatePointsToTournamentHandler { get; set; }

    /// <summary>The tournament type of a mode, asked of the tournament manager; "Default" is always posted too.</summary>
    public Func<GamePlayType, string?>? GetTournamentType { get; set; }

    /// <summary>Where the account's social id is kept (its own node, not the profile).</summary>
    public SocialIdManager? SocialIds { get; set; }

    public PlayerProfileModel? UserData => m_userData;

    /// <summary>
    /// The pattern fails both for a missing record and for one whose id is empty.
    /// </summary>
    public bool IsUserDataValid() => m_userData is { playerFirebaseId.Length: > 0 };

    // What the online services read.
    public string PlayerFirebaseId => m_userData?.playerFirebaseId ?? m_currentFirebaseUser?.UserId ?? "";
    public string PlayerName => m_userData?.playerName ?? "";
    public string FacebookId => m_userData?.playerFacebookId ?? "";
    public string SocialId => SocialIds?.SocialId ?? "";
    public event Action<string>? PlayerNameChanged;

    public override void Initialize(DatabaseReference rootRef)
    {
        base.Initialize(rootRef);
        m_usersRef = rootRef.Child(PlayersNode);
    }

    public void AddDelegate(Action<UserDataUpdate> listener) => m_userDataUpdatedDelegate += listener;

    public void RemoveDelegate(Action<UserDataUpdate> listener) => m_userDataUpdatedDelegate -= listener;

    /// <summary>
    /// Drops the listeners along with the record. Setup calls this too, so listeners added before a
    /// setup must be added again after it starts.
    /// </summary>
    public override void InvalidateData()
    {
        base.InvalidateData();
        m_userData = null;
        m_setupCompleteCallback = null;
        m_userDataUpdatedDelegate = null;
        PlayerNameChanged = null;
        m_setupGeneration++;
    }

    /// <summary>
    /// Needs both Initialize and a current account, or it throws; callers check for the account
    /// before they use it.
    /// </summary>
    DatabaseReference MyRef => m_usersRef!.Child(m_currentFirebaseUser!.UserId);

    /// <summary>Fetches the account's profile; the callback says whether a usable record is held.</summary>
    public void SetupUserDataManagerForFirebaseUser(BackendUser account, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(account);
        if (m_usersRef is null)
            throw new InvalidOperationException("UserDataManager is not initialised.");
        // Must come before the next three lines: it clears the callback and raises the generation,
        // so assigning or capturing them earlier would lose the callback and make this setup's own
        // reply look outdated.
        InvalidateData();
        m_setupCompleteCallback = callback;
        m_currentFirebaseUser = account;
        var generation = m_setupGeneration;
        OnMain(MyRef.GetValueAsync(), t =>
        {
            // A newer setup or an invalidation has taken over, so this reply changes nothing and
            // its callback is not called.
            if (generation != m_setupGeneration)
                return;
            if (!t.IsCompletedSuccessfully)
            {
                m_host.Logger.LogWarning("Reading the profile failed: {Reason}", t.Exception?.GetBaseException().Message);
                Finish(false);
                return;
            }
            var snapshot = t.Result;
            if (!snapshot.Exists)
            {
                m_crashlytics.PostCrashlyticsCustomLog("UserDataManager::GetPlayerData:: Setting Up as New Player");
                // The new record is adopted only after its write succeeds; a failed write leaves
                // no local record and reports false.
                var fresh = NewRecord(account);
                PostCompleteUserModelToFirebase(fresh, ok =>
                {
                    if (generation != m_setupGeneration)
                        return;
                    if (ok)
                        Adopt(fresh);
                    Finish(ok);
                });
                return;
            }
            m_crashlytics.PostCrashlyticsCustomLog("UserDataManager::GetPlayerData:: Existing Player");
            // A node that cannot be parsed becomes a blank model and goes through the same id
            // check as a readable one.
            var expanded = RecordJson.ParseExpanded(snapshot.GetRawJsonValue());
            var stored = expanded is null ? new PlayerProfileModel() : PlayerProfileModel.FromJson(expanded);
            if (stored.playerFirebaseId.Length > 0)
            {
                m_crashlytics.PostCrashlyticsCustomLog("UserDataManager::GetPlayerData:: UserData was Valid");
                Adopt(stored);
                // Runs after Adopt because it returns at once without a record. Finish does not
                // wait for its write, so a failed provider update does not fail the setup.
                UpdateProviderData();
                Finish(true);
                return;
            }
            UpdateFaultedPlayersData(stored, generation);
        });
    }

    /// <summary>
    /// The provider ids are read from m_currentFirebaseUser and not from the parameter, so the
    /// current account must be set before this is called. A provider that is not linked is stored
    /// as an empty string.
    /// </summary>
    PlayerProfileModel NewRecord(BackendUser account) => new(account.UserId)
    {
        osVersion = OsName(),
        playerFacebookId = GetProviderId(LoginType.Facebook) ?? "",
        playerGoogleId = GetProviderId(LoginType.Google) ?? "",
    };

    static string OsName() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Desktop";

    /// <summary>A stored node without a usable record: a new record keeps the old counters and is merged into the node.</summary>
    void UpdateFaultedPlayersData(PlayerProfileModel broken, int generation)
    {
        var account = m_currentFirebaseUser!;
        var repaired = NewRecord(account);
        // Only these five numbers are carried over from the broken record; everything else takes
        // the values that NewRecord gives.
        repaired.wins = broken.wins;
        repaired.losses = broken.losses;
        repaired.abandons = broken.abandons;
        repaired.points = broken.points;
        repaired.level = broken.level;
        PostCompleteUserModelToFirebase(repaired, ok =>
        {
            if (generation != m_setupGeneration)
                return;
            m_crashlytics.PostCrashlyticsCustomLog("UserDataManager::UpdateFaultedPlayersData Callback:: " + (ok ? "True" : "False"));
            m_crashlytics.PostCrashlyticsCustomLog("UserDataManager::UpdateFaultedPlayersData Callback::  UserData was InValid FirebaseUserId " + account.UserId);
            // Reported whether or not the repair was written, so each completed repair attempt
            // leaves a trace unless a newer setup has replaced it.
            m_crashlytics.PostCustomException(new InvalidOperationException("UserDataManager::UpdateFaultedPlayersData"));
            if (ok)
                Adopt(repaired);
            Finish(ok);
        });
    }

    void Adopt(PlayerProfileModel record)
    {
        m_userData = record;
        // The handler property is read when the win is reported and not here, so a handler
        // assigned after setup is still called.
        record.OnGameWinUpdated = () => GameWinDataHandler?.GameWinUpdate();
    }

    void Finish(bool ok)
    {
        if (m_userData is not null)
            m_crashlytics.PostCrashlyticsCustomLog("UserDataManager::SetupUserDataManagerForFirebaseUser::GetPlayerData: " + m_userData.playerFirebaseId);
        // Set before the callback runs, so code in the callback already sees the final setup
        // state.
        m_isSetupDone = ok;
        var callback = m_setupCompleteCallback;
        callback?.Invoke(ok);
    }

    /// <summary>
    /// Writes the record's own keys into "Players"/uid as one multi-key update, so the node's other
    /// children (friend list, invitations, device tokens) stay in place.
    /// </summary>
    public void PostCompleteUserModelToFirebase(PlayerProfileModel record, Action<bool> callback)
    {
        var children = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in record.ToStoredJson())
            children[key] = value;
        OnMain(MyRef.UpdateChildrenAsync(children), t =>
        {
            if (!t.IsCompletedSuccessfully)
                m_host.Logger.LogWarning("Writing the profile failed: {Reason}", t.Exception?.GetBaseException().Message);
            // Failure arrives as false and not as an exception; callers adopt the record only on
            // true.
            callback(t.IsCompletedSuccessfully);
        });
    }

    /// <summary>The user id of the account's linked provider of a type; null when not linked.</summary>
    public string? GetProviderId(LoginType loginType)
    {
        var providerId = loginType switch
        {
            LoginType.Facebook => Ascent.Backend.Auth.ProviderIds.Facebook,
            LoginType.Google => Ascent.Backend.Auth.ProviderIds.Google,
            _ => null,
        };
        // Login types other than the two above have no provider id here and give null, the same
        // answer as an account that is not linked.
        if (providerId is null || m_currentFirebaseUser is null)
            return null;
        return m_currentFirebaseUser.ProviderData.FirstOrDefault(p => p.ProviderId == providerId)?.UserId;
    }

    void UpdateProviderData()
    {
        if (m_userData is null || m_currentFirebaseUser is null)
            return;
        var update = new Dictionary<string, object?>(StringComparer.Ordinal);
        var facebook = GetProviderId(LoginType.Facebook);
        // Null and empty count as equal. With "123" stored and no link now, "" differs from "123"
        // and null is sent for the key; with "" stored and no link, nothing is sent.
        if ((facebook ?? "") != m_userData.playerFacebookId)
            update[UtilityFunctions.PlayerFacebookId.Abbreviation] = facebook;
        var google = GetProviderId(LoginType.Google);
        if ((google ?? "") != m_userData.playerGoogleId)
            update[UtilityFunctions.PlayerGoogleId.Abbreviation] = google;
        if (update.Count == 0)
            return;
        OnMain(MyRef.UpdateChildrenAsync(update), t =>
        {
            if (t.IsCompletedSuccessfully)
                m_host.Logger.LogInformation("Player Profile Updated");
        });
    }

    public void UpdatePlayerName(string newName, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(newName);
        if (m_userData is null || m_currentFirebaseUser is null)
        {
            callback(false);
            return;
        }
        // Remembered so the reply can tell whether the same record is still held; after another
        // setup the reply reports false and leaves the newer record alone.
        var record = m_userData;
        OnMain(MyRef.Child(RecordJson.Key("playerName")).SetValueAsync(newName), t =>
        {
            if (!t.IsCompletedSuccessfully || !ReferenceEquals(record, m_userData))
            {
                callback(false);
                return;
            }
            // The local name changes only once the write has succeeded, and before the listeners
            // and the callback run, so they all read the new name.
            record.playerName = newName;
            m_userDataUpdatedDelegate?.Invoke(UserDataUpdate.PlayerName);
            PlayerNameChanged?.Invoke(newName);
            callback(true);
        });
    }

    public void AddToPlayerWins()
    {
        if (m_userData is not { } d)
            return;
        d.wins++;
        Write("wins", d.wins);
        // Integer division raises the level on each second win: 1 win gives level 1, 2 and 3 give
        // level 2, 4 gives level 3.
        UpdatePlayerLevel(d.wins / 2 + 1);
    }

    /// <summary>
    /// Takes the level as given, without comparing it to the old one, and writes it even when it is
    /// unchanged.
    /// </summary>
    public void UpdatePlayerLevel(int nextLevel)
    {
        if (m_userData is not { } d)
            return;
        d.level = nextLevel;
        Write("level", nextLevel);
    }

    /// <summary>
    /// Losses, like abandons, leave the level alone; only wins feed it.
    /// </summary>
    public void AddToPlayerLosses()
    {
        if (m_userData is not { } d)
            return;
        d.losses++;
        Write("losses", d.losses);
    }

    public void AddToPlayerAbandons()
    {
        if (m_userData is not { } d)
            return;
        d.abandons++;
        Write("abandons", d.abandons);
    }

    /// <summary>Only counted games change points, judged by the current game settings.</summary>
    public void AddToPlayerPoints(int points, GamePlayType game, bool IsWinner)
    {
        var mode = m_gameManager.CurrentGamePlayType;
        var category = m_gameManager.CurrentGameCategory;
        // Solo counts only in the Tournament category, TwoVTwo in any category but Casual, and
        // Foa21 in every category. A casual TwoVTwo game therefore returns here without touching
        // profile or tournaments.
        var counts = (category == GameCategory.Tournament && mode == GamePlayType.Solo)
            || (mode == GamePlayType.TwoVTwo && category != GameCategory.Casual)
            || mode == GamePlayType.Foa21;
        if (!counts)
            return;
        ChangePoints(points, mode);
    }

    /// <summary>
    /// Expects a positive amount and negates it, so 5 takes five points away. The test for counted
    /// games in AddToPlayerPoints is not applied here.
    /// </summary>
    public void RemoveFromPlayerPoints(int points) => ChangePoints(-points, m_gameManager.CurrentGamePlayType);

    /// <summary>
    /// Updates the profile first, then the tournaments, and tells the listeners last, so they read
    /// the new total. Without a record the tournaments get nothing either.
    /// </summary>
    void ChangePoints(int amount, GamePlayType mode)
    {
        if (m_userData is null)
            return;
        UpdatePointsToPlayerModel(amount);
        UpdatePointsToTournament(amount, "Default");
        // A null type, or no lookup at all, means that only the "Default" post is made.
        if (GetTournamentType?.Invoke(mode) is { } type)
            UpdatePointsToTournament(amount, type);
        m_userDataUpdatedDelegate?.Invoke(UserDataUpdate.Points);
    }

    /// <summary>
    /// Called directly, this changes the profile alone: no tournament post and no listener call.
    /// The total has no lower limit, so 3 points and a change of -5 give -2.
    /// </summary>
    public void UpdatePointsToPlayerModel(int points)
    {
        if (m_userData is not { } d)
            return;
        // The format shows the sign: 5 is logged as +5, -5 as -5, and zero as 0.
        m_host.Logger.LogInformation("Points {Amount:+#;-#;0} to the profile", points);
        d.points += points;
        Write("points", d.points);
    }

    public void UpdatePointsToTournament(int points, string tournamentType) => UpdatePointsToTournamentHandler?.Invoke(points, tournamentType);

    public void OnGameWin(GameCategory gameCategory, GamePlayType gamePlayType, GameRoomType gameRoomType) =>
        m_userData?.OnGameWin(gameCategory, gamePlayType, gameRoomType);

    /// <summary>Removes "Players"/uid with all its children.</summary>
    public void RemoveUserPermanently(Action<bool> callback)
    {
        // Without an account there is no node to name, so the caller gets false straight away. On
        // the other path the local record stays held until InvalidateData runs.
        if (m_currentFirebaseUser is null)
        {
            callback(false);
            return;
        }
        OnMain(MyRef.RemoveValueAsync(), t => callback(t.IsCompletedSuccessfully));
    }

    // Counters are written as whole values without waiting; the local copy is the authority.
    void Write(string fullKey, int value)
    {
        // Returning here skips only the database; the caller has already changed the local
        // counter.
        if (m_currentFirebaseUser is null || m_usersRef is null)
            return;
        var log = m_host.Logger;
        // The continuation runs only for a faulted task, so a successful write costs nothing more.
        // It only logs, and so does not go through the host's Post as OnMain does.
        MyRef.Child(RecordJson.Key(fullKey)).SetValueAsync(value).ContinueWith(t =>
            log.LogWarning("Writing {Key} failed: {Reason}", fullKey, t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// The continuation also runs for failed and cancelled tasks, so each handler must check the
    /// task before it reads a result.
    /// </summary>
    void OnMain<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(t => m_host.Post(() => then(t)), TaskScheduler.Default);

    void OnMain(Task task, Action<Task> then) =>
        task.ContinueWith(t => m_host.Post(() => then(t)), TaskScheduler.Default);
}
