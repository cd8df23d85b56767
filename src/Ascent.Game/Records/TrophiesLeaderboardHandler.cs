/*
 * Serves two player rankings, each from one of three places: the list in memory, a copy in the
 * settings, or the database. Initialise must run first; LoadLeaderboardData then picks the
 * settings copy while its refresh time lies ahead, and otherwise reads the database and saves the
 * result for later loads. The refresh time comes either straight from a tournament handler during
 * an expired load or, when that handler is missing, from a manager event that
 * OnTournamentManagerUpdate waits for. GetLeaderboardData only returns what the last load left in
 * memory.
 */
using System.Globalization;
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Tournaments;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Records;

/// <summary>
/// The trophies and crowns boards: read from the database, kept in memory and in the local settings, and the
/// stored copy reused until the board's refresh time, which comes from the running tournaments' end times.
/// </summary>
public sealed class TrophiesLeaderboardHandler
{
    public const string m_trophiesleaderboardPath = "TrophiesLeaderboard";
    public const string m_crownsleaderboardPath = "CrownsLeaderboard";

    readonly AppHost m_host;
    readonly Func<double> m_serverNow;
    readonly Func<FirebaseTournamentManager?> m_tournaments;
    /// <summary>
    /// Keyed by the enum member's name, the same text that keys the saved list in the settings.
    /// </summary>
    readonly Dictionary<string, List<TournamentPlayerData>> m_trophiesLeaderboardData = new(StringComparer.Ordinal);
    DatabaseReference? m_rootRef;
    DatabaseReference? m_leaderboardRef;
    /// <summary>
    /// Set only while OnTournamentManagerUpdate is registered, which stops a second registration
    /// and remembers which manager to unregister from.
    /// </summary>
    FirebaseTournamentManager? m_registeredWith;

    /// <param name="serverNow">Server time in ms.</param>
    public TrophiesLeaderboardHandler(AppHost host, Func<double> serverNow, Func<FirebaseTournamentManager?> tournaments)
    {
        m_host = host;
        m_serverNow = serverNow;
        m_tournaments = tournaments;
    }

    public void Initialise(DatabaseReference rootReference)
    {
        m_rootRef = rootReference;
        m_trophiesLeaderboardData[nameof(LeaderBoardType.Trophies)] = [];
        m_trophiesLeaderboardData[nameof(LeaderBoardType.Crowns)] = [];
    }

    public void SetupLeaderboardData()
    {
    }

    /// <summary>
    /// Loads replace the list instead of refilling it, so a caller that keeps the returned
    /// reference keeps the old board.
    /// </summary>
    public IReadOnlyList<TournamentPlayerData> GetLeaderboardData(LeaderBoardType type) =>
        m_trophiesLeaderboardData.TryGetValue(type.ToString(), out var list) ? list : [];

    /// <summary>Loads a board; the callback says whether a list is ready.</summary>
    public void LoadLeaderboardData(LeaderBoardType type, Action<bool>? callBack)
    {
        if (m_rootRef is null)
            throw new InvalidOperationException("TrophiesLeaderboardHandler is not initialised.");
        var name = type.ToString();
        // The refresh time is a tournament end time in seconds: compared with the server time in seconds.
        var nowSeconds = (long)Math.Floor(m_serverNow() / 1000);
        // The comparison is strict: at 5,999 ms the server time floors to 5 s, so a stored 6 is
        // still fresh and a stored 5 has expired.
        if (FetchLeaderboardRefreshTimeStamp(type) > nowSeconds)
        {
            var stored = FeatchLeaderboardData(type);
            // A saved copy with fewer than two entries is not used; the load falls through to the
            // database and leaves the refresh time as it is.
            if (stored.Count >= 2)
            {
                m_trophiesLeaderboardData[name] = stored;
                callBack?.Invoke(true);
                return;
            }
        }
        else
        {
            var manager = m_tournaments();
            if (manager?.GetTournamentHandler(TournamentType.TwovTwo) is { } twoVTwo)
            {
                var end = twoVTwo.GetTournamentTimer();
                // An end time of zero or less is not stored, so the old expired value stays and
                // the next load reads the database again.
                if (end > 0)
                    SetUpLeaderBoardTimeStamp(type, end);
            }
            else if (manager is not null && m_registeredWith is null)
            {
                m_registeredWith = manager;
                manager.AddDelegate(OnTournamentManagerUpdate);
            }
        }
        // Emptied before the read starts, so readers see an empty board until it succeeds, and
        // still see one if it fails.
        m_trophiesLeaderboardData[name] = [];
        var board = m_rootRef.Child(type == LeaderBoardType.Trophies ? m_trophiesleaderboardPath : m_crownsleaderboardPath);
        m_leaderboardRef = board;
        board.GetValueAsync().ContinueWith(t => m_host.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                m_host.Logger.LogWarning("Loading the {Board} board failed: {Reason}", name, t.Exception?.GetBaseException().Message);
                callBack?.Invoke(false);
                return;
            }
            var list = new List<TournamentPlayerData>();
            // Children that parse to null are skipped; the others keep the order in which the
            // snapshot gives them.
            foreach (var child in t.Result.Children)
            {
                if (TournamentPlayerData.FromJson(child.GetRawJsonValue()) is { } entry)
                    list.Add(entry);
            }
            m_trophiesLeaderboardData[name] = list;
            SetUpLeaderBoardData(type, list);
            callBack?.Invoke(true);
        }), TaskScheduler.Default);
    }

    void OnTournamentManagerUpdate(TournamentManagerDelegateEventType eventType)
    {
        if (eventType != TournamentManagerDelegateEventType.TournamentEndTimeFetched || m_registeredWith is not { } manager)
            return;
        // Both boards get the same earliest end time. Without a default handler no time is stored,
        // but the registration still ends, so a later expired load can register again.
        if (manager.GetTournamentHandler(TournamentType.Default) is not null)
        {
            var end = manager.GetMinimumTournamentEndTimer();
            SetUpLeaderBoardTimeStamp(LeaderBoardType.Crowns, end);
            SetUpLeaderBoardTimeStamp(LeaderBoardType.Trophies, end);
        }
        manager.RemoveDelegate(OnTournamentManagerUpdate);
        m_registeredWith = null;
    }

    /// <summary>
    /// The suffix keeps the time apart from the list: "CrownsTimeStamp" beside "Crowns".
    /// </summary>
    static string TimeStampKey(LeaderBoardType type) => type + "TimeStamp";

    /// <summary>The stored refresh time in seconds since 1970; 0 when unset or unreadable.</summary>
    public long FetchLeaderboardRefreshTimeStamp(LeaderBoardType type) =>
        long.TryParse(m_host.Settings.GetString(TimeStampKey(type), "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;

    public void SetUpLeaderBoardTimeStamp(LeaderBoardType type, long timeStamp) =>
        m_host.Settings.SetString(TimeStampKey(type), timeStamp.ToString(CultureInfo.InvariantCulture));

    public List<TournamentPlayerData> FeatchLeaderboardData(LeaderBoardType type) =>
        TournamentPlayerDataList.FromJson(m_host.Settings.GetString(type.ToString())).tournamentPlayers;

    public void SetUpLeaderBoardData(LeaderBoardType type, List<TournamentPlayerData> list) =>
        m_host.Settings.SetString(type.ToString(), new TournamentPlayerDataList { tournamentPlayers = list }.ToJson());
}
