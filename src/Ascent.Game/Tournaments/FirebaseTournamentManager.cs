/*
 * Owns one TournamentHandler per tournament key and a single GameRecordHandler that outlives the
 * users. Initialize must supply the database root before SetupTournamentManagerForUser, which
 * drops the previous user's handlers and builds new ones. From then on points and name changes go
 * out through the handlers. Status news of the default tournament comes back through
 * OnDefaultTournamentUpdated, which moves the game records to the current session and tells this
 * manager's own listeners.
 */
using System.Globalization;
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Records;
using Ascent.Game.Shell;

namespace Ascent.Game.Tournaments;

/// <summary>
/// The signed-in player's three running tournaments: one handler each, point changes routed to them,
/// the name republished, and the game-record handler kept on the default tournament's current session.
/// </summary>
public sealed class FirebaseTournamentManager
{
    public const string DefaultTournamentKey = "trophies";
    public const string SoloTournamentKey = "solo";
    public const string TwoVTwoTournamentKey = "twoVtwo";
    /// <summary>
    /// In milliseconds: 300000 is five minutes.
    /// </summary>
    public const double DefaultTournamentRefreshTime = 300000;

    readonly AppHost m_host;
    readonly Func<double> m_serverNow;
    DatabaseReference? m_rootRef;
    PlayerProfileModel? m_userData;
    readonly Dictionary<string, TournamentHandler> m_tournamentHandlers = new(StringComparer.Ordinal);
    GameRecordHandler? m_gameRecordHandler;
    string m_socialId = "";
    /// <summary>
    /// The single table linking types to database names: setup builds a handler per entry, and
    /// GetTournamentHandler searches it, so a type without an entry has no handler.
    /// </summary>
    readonly List<KeyValuePair<TournamentType, string>> m_allTournamentKey =
    [
        new(TournamentType.Default, DefaultTournamentKey),
        new(TournamentType.Solo, SoloTournamentKey),
        new(TournamentType.TwovTwo, TwoVTwoTournamentKey),
    ];
    Action<TournamentManagerDelegateEventType>? m_tournamentUpdatedDelegate;

    public FirebaseTournamentManager(AppHost host, Func<double> serverNow, Func<GamePlayType> currentGameType, string appVersion)
    {
        m_host = host;
        m_serverNow = serverNow;
        m_gameRecordHandler = new GameRecordHandler(host, serverNow, currentGameType, appVersion);
    }

    /// <summary>How long a loaded ranking is kept, in ms; the remote configuration may replace it.</summary>
    public double TournamentRefreshTime { get; set; } = DefaultTournamentRefreshTime;

    public void Initialize(DatabaseReference rootRef)
    {
        m_rootRef = rootRef;
        m_tournamentHandlers.Clear();
        m_gameRecordHandler!.Initialise(rootRef);
    }

    public void SetupTournamentManagerForUser(PlayerProfileModel userData, string socialId, Action<bool>? setupCallback)
    {
        ArgumentNullException.ThrowIfNull(userData);
        if (m_rootRef is null)
            throw new InvalidOperationException("FirebaseTournamentManager is not initialised.");
        // The old handlers must release their database listeners before they are replaced, or they
        // would go on receiving the previous user's data.
        InvalidateData();
        m_userData = userData;
        m_socialId = socialId ?? "";
        foreach (var (type, name) in m_allTournamentKey)
        {
            // The refresh time is passed as a function, so a later change of TournamentRefreshTime
            // reaches handlers that already exist.
            var handler = new TournamentHandler(m_rootRef, m_host, m_serverNow, () => TournamentRefreshTime);
            handler.Initialise(userData, name, type);
            m_tournamentHandlers[name] = handler;
        }
        var trophies = m_tournamentHandlers[DefaultTournamentKey];
        // Initialise has already run, so an event raised during it is not heard here; the
        // SetupHandler call below covers that case by reading the session directly.
        trophies.AddDelegate(OnDefaultTournamentUpdated);
        m_gameRecordHandler!.SetupHandler(GetTournamentRecordKey(), m_socialId);
        // True means that the handlers exist, not that their scores or status have arrived from
        // the database. The callback runs before the listeners are told.
        setupCallback?.Invoke(true);
        m_tournamentUpdatedDelegate?.Invoke(TournamentManagerDelegateEventType.TournamentInitialized);
    }

    void OnDefaultTournamentUpdated(TournamentDelegateEventType eventType, TournamentType type)
    {
        // The handler raises TournamentStarted for each status it receives, after storing it, so
        // the key built below already carries the new session.
        if (eventType != TournamentDelegateEventType.TournamentStarted)
            return;
        m_gameRecordHandler!.SetupHandler(GetTournamentRecordKey(), m_socialId);
        m_tournamentUpdatedDelegate?.Invoke(TournamentManagerDelegateEventType.TournamentEndTimeFetched);
    }

    /// <summary>
    /// Ends the user's session but keeps the root reference and this manager's listeners, so
    /// another user can be set up without calling Initialize again.
    /// </summary>
    public void InvalidateData()
    {
        m_userData = null;
        foreach (var handler in m_tournamentHandlers.Values)
            handler.InvalidateHandler();
        m_tournamentHandlers.Clear();
        // The record handler is only detached: it ignores score updates until SetupHandler points
        // it at a session again.
        m_gameRecordHandler?.Invalidate();
    }

    public static TournamentType GetTournamentType(GamePlayType gamePlayType) => gamePlayType switch
    {
        GamePlayType.Solo => TournamentType.Solo,
        GamePlayType.TwoVTwo => TournamentType.TwovTwo,
        _ => TournamentType.Default,
    };

    public TournamentHandler? GetTournamentHandler(TournamentType type)
    {
        foreach (var (t, name) in m_allTournamentKey)
        {
            if (t == type)
                return m_tournamentHandlers.GetValueOrDefault(name);
        }
        return null;
    }

    public IReadOnlyCollection<TournamentHandler> Handlers => m_tournamentHandlers.Values;

    public GameRecordHandler GetGameRecordHandler() => m_gameRecordHandler!;

    public string GetTournamentRecordKey()
    {
        // Session 12 gives "trophies_12"; without a default handler the key is "trophies_0".
        var session = m_tournamentHandlers.GetValueOrDefault(DefaultTournamentKey)?.GetTournamentSessionID() ?? 0;
        return DefaultTournamentKey + "_" + session.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The earliest end time of the running tournaments in seconds since 1970; −1 without any.</summary>
    public long GetMinimumTournamentEndTimer()
    {
        // Min throws on an empty sequence, so the case without handlers is answered first.
        if (m_tournamentHandlers.Count == 0)
            return -1;
        return m_tournamentHandlers.Values.Min(h => h.GetTournamentTimer());
    }

    /// <summary>Routes a change of points to the tournament of a type given by name ("Default", "Solo", "TwovTwo").</summary>
    public void PostPoints(int points, string tournamentType)
    {
        // An unknown name or different casing is ignored without an error. TryParse also accepts
        // numbers as text, but a value missing from the key table finds no handler and posts
        // nothing.
        if (!Enum.TryParse<TournamentType>(tournamentType, ignoreCase: false, out var type))
            return;
        GetTournamentHandler(type)?.PostUserWin(points);
    }

    public void OnPlayerNameUpdated()
    {
        // Each handler reads the name from the profile object given at setup, so that object must
        // hold the new name before this call.
        foreach (var handler in m_tournamentHandlers.Values)
            handler.PostUserName();
    }

    public void AddDelegate(Action<TournamentManagerDelegateEventType> listener) => m_tournamentUpdatedDelegate += listener;
    public void RemoveDelegate(Action<TournamentManagerDelegateEventType> listener) => m_tournamentUpdatedDelegate -= listener;
}
