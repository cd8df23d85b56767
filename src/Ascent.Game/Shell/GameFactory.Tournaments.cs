/*
 * Creates the tournament, result and all-time board services under one database root and connects
 * them to the profile, penalty and version handlers. CreateTournamentServices comes first and
 * expects those handlers to exist. Results and boards are then set up as soon as a user is known,
 * while the tournaments wait for the profile. InvalidateTournaments clears per-player state but
 * keeps the instances, so the next user is set up on the same ones.
 */
using Ascent.Backend.Client;
using Ascent.Game.Records;
using Ascent.Game.Tournaments;

namespace Ascent.Game.Shell;

/// <summary>The registry's tournament side: the tournaments, their results and the all-time boards.</summary>
public sealed partial class GameFactory
{
    FirebaseTournamentManager? m_firebaseTournamentManager;
    TournamentResultManager? m_tournamentResultManager;
    TrophiesLeaderboardHandler? m_trophiesLeaderboardHandler;

    public FirebaseTournamentManager? TournamentManager => m_firebaseTournamentManager;
    public TournamentResultManager? TournamentResult => m_tournamentResultManager;
    public TrophiesLeaderboardHandler? TrophiesLeaderboardHandler => m_trophiesLeaderboardHandler;

    /// <summary>After loading: the services exist for the whole run, and point changes reach the tournaments.</summary>
    void CreateTournamentServices(DatabaseReference root)
    {
        TakePictureAddresses();
        m_firebaseTournamentManager = new FirebaseTournamentManager(Host, ServerNow, () => m_gameManager!.CurrentGamePlayType, m_setup.AppVersion);
        m_firebaseTournamentManager.Initialize(root);
        // A refresh time that has already been fetched is copied now; the subscription below
        // covers one that arrives later.
        if (m_appVersioningHandler?.TournamentRefreshTime is { } refresh)
            m_firebaseTournamentManager.TournamentRefreshTime = refresh;
        m_appVersioningHandler!.TournamentRefreshTimeFetched += refresh => m_firebaseTournamentManager.TournamentRefreshTime = refresh;
        m_tournamentResultManager = new TournamentResultManager(Host);
        m_tournamentResultManager.Initialize(root);
        m_trophiesLeaderboardHandler = new TrophiesLeaderboardHandler(Host, ServerNow, () => m_firebaseTournamentManager);
        m_trophiesLeaderboardHandler.Initialise(root);
        var manager = m_firebaseTournamentManager;
        // Points reach the tournaments only through this delegate, so it must be set before scores
        // are to count there.
        m_userDataManager!.UpdatePointsToTournamentHandler = manager.PostPoints;
        m_userDataManager.GetTournamentType = mode => FirebaseTournamentManager.GetTournamentType(mode).ToString();
        m_penaltyHandler!.GameRecordHandler = () => manager.GetGameRecordHandler();
    }

    void SetUpTournamentResults(BackendUser user)
    {
        m_tournamentResultManager?.SetUpTournamentResults(user);
        m_trophiesLeaderboardHandler?.SetupLeaderboardData();
    }

    /// <summary>Once the profile and the social id are ready.</summary>
    void SetUpTournamentsForPlayer()
    {
        // Without a loaded profile nothing is set up; a missing social id is passed as an empty
        // string.
        if (m_userDataManager?.UserData is { } profile)
            m_firebaseTournamentManager?.SetupTournamentManagerForUser(profile, m_socialIdManager?.SocialId ?? "", null);
    }

    void InvalidateTournaments()
    {
        m_firebaseTournamentManager?.InvalidateData();
        m_tournamentResultManager?.InvalidateData();
        // The picture cache is invalidated here too, along with the tournament data.
        m_imageCacheManager?.InvalidateManager();
    }
}
