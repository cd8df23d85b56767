/*
 * Keeps the labels in step with user data, the games-played handler and the default tournament,
 * which come from the game factory. Awake wires the buttons and hides the note and the card; Start
 * subscribes and draws the first values. After that, events lead to Fill or FillGamesLine, which
 * reread the current state instead of taking values from the event. OnDestroy removes the
 * subscriptions that Start and FollowDefaultTournament made.
 */
using System.Globalization;
using Ascent.Engine.Scenes;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Tournaments;

namespace Ascent.Game.Menus;

/// <summary>
/// The main menu's profile strip: the player's name, wins, losses, points and today's games against the
/// daily limit, the game-record note (hidden again after 5 s) and the player's own card.
/// </summary>
public sealed class UserProfilePanelUi : Behaviour
{
    /// <summary>
    /// Key that ties the delayed hide to CancelInvoke, so a pending one can be withdrawn by name.
    /// </summary>
    const string HideNoteCall = "HideGameRecordNote";
    public const double NoteSeconds = 5;

    public Label displayName { get; init; } = null!;
    /// <summary>
    /// Fill writes the win count here and the loss count into playerMoney.
    /// </summary>
    public Label playerTickets { get; init; } = null!;
    public Label playerMoney { get; init; } = null!;
    public Label playerPoints { get; init; } = null!;
    public Label txt_GamesPlayed { get; init; } = null!;
    public Button btn_gameRecord { get; init; } = null!;
    public Button? btn_profile { get; init; }
    public Node gameRecordInfoObject { get; init; } = null!;
    public PlayerProfilePanal? m_playerProfile { get; init; }

    /// <summary>Overrides where the points come from; by default the player's score in the default tournament.</summary>
    public Func<int?>? TournamentPoints { get; set; }

    /// <summary>
    /// Kept from Start on, so OnDestroy removes the delegates from the same objects they were added
    /// to.
    /// </summary>
    UserDataManager? m_user;
    GamePlayedHandler? m_games;
    FirebaseTournamentManager? m_tournaments;
    TournamentHandler? m_defaultTournament;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake()
    {
        btn_gameRecord.Clicked += ToggleGameRecordNote;
        if (gameRecordInfoObject is Button note)
            note.Clicked += HideGameRecordNote;
        gameRecordInfoObject.SetActive(false);
        if (btn_profile is not null)
            btn_profile.Clicked += ShowPlayerProfile;
        m_playerProfile?.Node.SetActive(false);
    }

    protected override void Start()
    {
        m_user = Factory?.UserDataManager;
        m_games = Factory?.GamePlayedHandler;
        m_user?.AddDelegate(OnUserDataUpdated);
        m_games?.AddDelegate(OnGamePlayState);
        m_tournaments = Factory?.TournamentManager;
        m_tournaments?.AddDelegate(OnTournamentsChanged);
        FollowDefaultTournament();
        // Events raised before the subscriptions above were missed, so both parts are drawn once
        // here.
        Fill();
        FillGamesLine();
    }

    protected override void OnDestroy()
    {
        m_user?.RemoveDelegate(OnUserDataUpdated);
        m_games?.RemoveDelegate(OnGamePlayState);
        m_tournaments?.RemoveDelegate(OnTournamentsChanged);
        m_defaultTournament?.RemoveDelegate(OnDefaultTournamentUpdated);
    }

    // The handlers are made anew for each signed-in player: follow the current one.
    void OnTournamentsChanged(TournamentManagerDelegateEventType _)
    {
        FollowDefaultTournament();
        Fill();
    }

    void FollowDefaultTournament()
    {
        var handler = m_tournaments?.GetTournamentHandler(TournamentType.Default);
        // Same handler, or still none: returning avoids a second subscription. Otherwise the old
        // handler is dropped before the new one is followed, so a replaced tournament no longer
        // redraws the strip.
        if (ReferenceEquals(handler, m_defaultTournament))
            return;
        m_defaultTournament?.RemoveDelegate(OnDefaultTournamentUpdated);
        m_defaultTournament = handler;
        m_defaultTournament?.AddDelegate(OnDefaultTournamentUpdated);
    }

    void OnDefaultTournamentUpdated(TournamentDelegateEventType eventType, TournamentType _)
    {
        if (eventType is TournamentDelegateEventType.TournamentLocalPlayerDataLoaded or TournamentDelegateEventType.TournamentStarted)
            Fill();
    }

    void OnUserDataUpdated(UserDataUpdate _)
    {
        Fill();
        FillGamesLine();
    }

    void OnGamePlayState(GamePlayState state)
    {
        if (state is GamePlayState.Reset or GamePlayState.OnGamePlayed)
            FillGamesLine();
    }

    public void Fill()
    {
        var profile = m_user?.UserData;
        displayName.Text = profile?.playerName ?? "";
        playerTickets.Text = "Wins: " + (profile?.wins ?? 0).ToString(CultureInfo.InvariantCulture);
        playerMoney.Text = "Losses: " + (profile?.losses ?? 0).ToString(CultureInfo.InvariantCulture);
        // Fill is public and may run between tournament events, so the handler is checked again
        // before its score is read.
        FollowDefaultTournament();
        // The first non-null source wins: override, tournament score, profile points, then 0. A
        // tournament score of 0 is not null, so with 120 profile points the label still reads
        // "Points: 0".
        var points = TournamentPoints?.Invoke() ?? m_defaultTournament?.GetLocalPlayerModel().score ?? profile?.points ?? 0;
        playerPoints.Text = "Points: " + points.ToString(CultureInfo.InvariantCulture);
    }

    public void FillGamesLine()
    {
        var (text, size) = MenuFormats.GamesLine(m_games?.BonusFastGame ?? 0, m_games?.GetGamesPlayed() ?? 0);
        txt_GamesPlayed.Text = text;
        txt_GamesPlayed.FontSize = size;
    }

    public void ToggleGameRecordNote()
    {
        var show = !gameRecordInfoObject.ActiveSelf;
        gameRecordInfoObject.SetActive(show);
        // Cancelled on both paths: a note opened at 0 s, closed at 3 s and reopened at 4 s would
        // otherwise be hidden at 5 s by the first timer instead of at 9 s.
        CancelInvoke(HideNoteCall);
        if (show)
            Invoke(HideNoteCall, NoteSeconds, HideGameRecordNote, TimeKind.Game);
    }

    public void HideGameRecordNote()
    {
        CancelInvoke(HideNoteCall);
        gameRecordInfoObject.SetActive(false);
    }

    public void ShowPlayerProfile()
    {
        // Without a card or loaded user data the call does nothing, so Initialize always gets a
        // profile.
        if (m_playerProfile is null || m_user?.UserData is not { } profile)
            return;
        m_playerProfile.Node.SetActive(true);
        m_playerProfile.Initialize(profile);
    }

    public void HidePlayerProfilePanal() => m_playerProfile?.Node.SetActive(false);
}
