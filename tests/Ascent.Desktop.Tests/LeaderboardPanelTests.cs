/*
 * Drives the leaderboard panel from the outside: it seeds scores, boards and status in the
 * embedded server's database, clicks tabs, and reads back the texts and visible nodes of the rows.
 * SignedInMenu holds the host and the session, and the short members here forward to it. Answers
 * from the server take real time, so a test clicks through Host.Pump and then runs frames until
 * the panel has loaded. The order of steps inside a test matters, because later checks rely on
 * what earlier tabs have already loaded.
 */
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Tournaments;

namespace Ascent.Desktop.Tests;

/// <summary>The leaderboard view on an app host without a window, on the embedded server with the real tournament handlers.</summary>
public sealed class LeaderboardPanelTests : IAsyncDisposable
{
    readonly SignedInMenu m_menu = new();

    AppHost Host => m_menu.Host;
    ViewManager Views => m_menu.Views;
    bool RunUntil(Func<bool> done) => m_menu.RunUntil(done);
    void Seed(string path, string json) => m_menu.Seed(path, json);
    T Named<T>(string name) where T : Node => m_menu.Named<T>(name);

    /// <summary>
    /// One text per row, in list order, so a single comparison checks both the contents and the
    /// ranking.
    /// </summary>
    static string[] Column(TournamentPanel panel, Func<PlayerCellData, string> read) => [.. panel.Rows.Select(read)];

    /// <summary>
    /// Joins the counts of the visible trophy places only. A row with 3 gold, 0 silver and 2 bronze
    /// reads "3 2", and one with no visible place reads as an empty string.
    /// </summary>
    static string Trophies(PlayerCellData row) =>
        string.Join(" ", row.trophyPlaces.Where(p => p.Place.ActiveSelf).Select(p => p.Count.Text));

    /// <summary>
    /// Both halves are needed: the count can match while a load is still running, and a finished
    /// load may hold another number of rows.
    /// </summary>
    bool Loaded(TournamentPanel panel, int rows) => !panel.IsLoading && panel.Rows.Count == rows;

    [Fact]
    public void The_tabs_list_rankings_and_boards_with_the_players_figures_and_a_start_reloads_the_open_tab()
    {
        var session = m_menu.Open(() =>
        {
            // The player's 7 points, posted below, must land between Cleo's 12 and Ana's 5. The
            // keys are not in score order, so the panel has to sort.
            Seed("Tournaments/trophies/Scores", """
                {"p1":{"name":"Ana","score":5,"gold":1},"p2":{"name":"Ben","score":40},"p3":{"name":"Cleo","score":12}}
                """);
            // Dan's zero silver lies between two real counts and tests the packing; his crown must
            // stay hidden on this board.
            Seed("TrophiesLeaderboard", """
                {"a":{"name":"Dan","gold":3,"silver":0,"bronze":2,"crown":1},"b":{"name":"Eve","gold":0,"silver":4,"bronze":0}}
                """);
            // Zed's gold must not show on the crowns board, and Yan's zero must hide the crown
            // place.
            Seed("CrownsLeaderboard", """{"a":{"name":"Zed","crown":4,"gold":2},"b":{"name":"Yan","crown":0}}""");
        }).Session;
        var factory = session.Factory!;
        var tournament = factory.TournamentManager!.GetTournamentHandler(TournamentType.Default)!;
        Host.Pump(() => tournament.PostUserWin(7));
        var strip = Host.Scenes.Active!.Root.FindDescendant("Profile")!.GetComponent<UserProfilePanelUi>()!;
        // The strip's points are the default tournament's score, not the profile's.
        Assert.True(RunUntil(() => strip.playerPoints.Text == "Points: 7"), strip.playerPoints.Text);

        // 9 minutes 30 seconds past the whole hours: the minutes are rounded up.
        var end = Host.TimeProvider.GetUtcNow().ToUnixTimeSeconds() + 2 * 86400 + 3 * 3600 + 9 * 60 + 30;
        // The doubled braces insert the value, while single ones are JSON. The spare 30 seconds
        // keep the rounded figure at 10 minutes while the waits below move the virtual clock.
        Seed("Tournaments/trophies/Status", $$"""{"EndTime":{{end}},"SessionID":1}""");
        Assert.True(RunUntil(() => tournament.GetTournamentTimer() == end), "the status never arrived");

        var leaderboard = Named<Button>("btn_Leaderboard");
        Assert.True(leaderboard.ActiveSelf);
        Host.Pump(leaderboard.Click);
        Assert.Equal(MainMenuView.LeaderboardPanel, Views.TopView);
        var panel = Views.GetViewNode(MainMenuView.LeaderboardPanel)!.GetComponent<TournamentPanel>()!;
        // Four rows: the three seeded players and the signed-in one.
        Assert.True(RunUntil(() => Loaded(panel, 4)), $"rows: {panel.Rows.Count}");
        Assert.Equal(["1st", "2nd", "3rd", "4th"], Column(panel, r => r.rankText.Text));
        Assert.Equal(["Ben", "Cleo", session.PlayerName, "Ana"], Column(panel, r => r.nameText.Text));
        Assert.Equal(["40", "12", "7", "5"], Column(panel, r => r.scoreText.Text));
        Assert.True(panel.Rows.All(r => r.scoreText.ActiveSelf && !r.crownPlace.ActiveSelf));
        Assert.Equal("1", Trophies(panel.Rows[3]));
        // Even ranks in light blue.
        Assert.Equal(LeaderboardRowLook.EvenRankText, panel.Rows[1].rankText.Color);
        Assert.Equal((session.PlayerName, "7", "7", "0", "0"), (panel.PlayerName.Text, panel.PlayerScore.Text, panel.points.Text, panel.soloPoints.Text, panel.twoVtwoPoints.Text));
        // Days, hours and minutes: 2 days, 3 hours, and 9 minutes 30 seconds rounded up to 10.
        Assert.Equal("02:03:10", panel.CountdownText);
        // The chosen tournament tab: its selected look shown and its caption at 0.9; the others unselected.
        var tab = panel.btn_defaultTournament.Children;
        Assert.True(!tab[0].ActiveSelf && tab[1].ActiveSelf && tab[2].Scale.X == 0.9f);
        Assert.True(panel.btn_soloTournament.Children[0].ActiveSelf && panel.btn_soloTournament.Children[2].Scale.X == 0.5f);
        // Child 0 means the opposite on a board's tab: there it is the selected look, while on a
        // tournament's tab it is the unselected one.
        Assert.False(panel.btn_trophiesTournament.Children[0].ActiveSelf);

        // The boards: no score column, trophies packed from the first place, crowns only on the crowns board.
        Host.Pump(panel.btn_trophiesTournament.Click);
        Assert.True(RunUntil(() => Loaded(panel, 2)), $"trophies rows: {panel.Rows.Count}");
        Assert.True(panel.btn_trophiesTournament.Children[0].ActiveSelf && panel.btn_defaultTournament.Children[0].ActiveSelf);
        Assert.Equal(["Dan", "Eve"], Column(panel, r => r.nameText.Text));
        Assert.Equal(["3 2", "4"], Column(panel, Trophies));
        Assert.True(panel.Rows.All(r => !r.scoreText.ActiveSelf && !r.crownPlace.ActiveSelf));
        Host.Pump(panel.btn_crownTournament.Click);
        // The trophies board also had two rows, so the count alone could pass before the crowns
        // arrive; Zed's name tells them apart.
        Assert.True(RunUntil(() => Loaded(panel, 2) && panel.Rows[0].nameText.Text == "Zed"), "no crowns board");
        Assert.Equal(["", ""], Column(panel, Trophies));
        Assert.Equal((true, "4", false), (panel.Rows[0].crownPlace.ActiveSelf, panel.Rows[0].crownCount.Text, panel.Rows[1].crownPlace.ActiveSelf));
        // The crowns tab takes the solo tournament's clock, which has no status: zeros.
        Assert.Equal("00:00:00", panel.CountdownText);

        Host.Pump(panel.btn_soloTournament.Click);
        Assert.True(RunUntil(() => Loaded(panel, 0)), "the empty solo ranking never finished");
        Assert.True(panel.noPlayerText.ActiveSelf);

        // Shown again without a start: the kept ranking, though the server has a new score.
        Seed("Tournaments/trophies/Scores/p4", """{"name":"Dora","score":99}""");
        Host.Pump(panel.btn_defaultTournament.Click);
        // Dora's 99 would make five rows with her on top. Four rows led by Ben show that the kept
        // ranking was used.
        Assert.True(RunUntil(() => Loaded(panel, 4)), $"rows: {panel.Rows.Count}");
        Assert.False(panel.noPlayerText.ActiveSelf);
        Assert.Equal("Ben", panel.Rows[0].nameText.Text);

        // A new session while the panel is open: the open tab loads afresh.
        Seed("Tournaments/trophies/Status", $$"""{"EndTime":{{end + 86400}},"SessionID":2}""");
        // Nothing is clicked here: the changed session number is what makes the open tab reload.
        // The end moves by one day, so the countdown's first figure goes from 02 to 03.
        Assert.True(RunUntil(() => Loaded(panel, 5) && panel.Rows[0].nameText.Text == "Dora"), $"rows: {string.Join(", ", Column(panel, r => r.nameText.Text))}");
        Assert.Equal("03:03:10", panel.CountdownText);

        Host.Pump(panel.BackButton!.Click);
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);
    }

    /// <summary>
    /// Invalidating the tournament data before the panel opens leaves its tournament tabs nothing
    /// to rank, while the boards are read from their own paths.
    /// </summary>
    [Fact]
    public void Without_tournaments_the_tournament_tabs_show_no_rows_and_zeros_while_the_boards_still_list()
    {
        m_menu.Open(() => Seed("TrophiesLeaderboard", """{"a":{"name":"Dan","gold":3},"b":{"name":"Eve","silver":4}}"""));
        Host.Pump(() => m_menu.Session.Factory!.TournamentManager!.InvalidateData());
        Host.Pump(Named<Button>("btn_Leaderboard").Click);
        var panel = Views.GetViewNode(MainMenuView.LeaderboardPanel)!.GetComponent<TournamentPanel>()!;
        Assert.True(RunUntil(() => Loaded(panel, 0)), $"rows: {panel.Rows.Count}");
        Assert.True(panel.noPlayerText.ActiveSelf);
        Assert.Equal("00:00:00", panel.CountdownText);
        Host.Pump(panel.btn_trophiesTournament.Click);
        Assert.True(RunUntil(() => Loaded(panel, 2)), $"trophies rows: {panel.Rows.Count}");
        // Back on a tournament tab, the board's players are not shown as its ranking.
        Host.Pump(panel.btn_2v2Tournament.Click);
        // Waits for the end of loading alone, so that leftover rows from the board fail the next
        // assertion and not the wait.
        Assert.True(RunUntil(() => !panel.IsLoading), "the 2 v 2 tab never finished");
        Assert.Empty(panel.Rows);
        Assert.Equal("00:00:00", panel.CountdownText);
    }

    [Fact]
    public void The_help_opens_in_albanian_switches_to_english_and_escape_closes_it_before_the_panel()
    {
        m_menu.Open();
        Host.Pump(Named<Button>("btn_Leaderboard").Click);
        var view = Views.GetViewNode(MainMenuView.LeaderboardPanel)!;
        var help = view.FindDescendant("TournamentInfoPopUp")!.GetComponent<TournamentInfoPopUp>()!;
        Assert.False(help.Node.ActiveSelf);
        Host.Pump(Named<Button>("btn_tournamentInfo").Click);
        Assert.True(RunUntil(() => help.Node.ActiveSelf && help.AlbaniaTranslation.ActiveSelf), "the help did not open");
        Host.RunFrame();
        // The chosen language's button takes SelectedAlpha and the other stays at 1; the click on
        // English below swaps both pairs.
        Assert.Equal((true, false, TournamentInfoPopUp.SelectedAlpha, 1f),
            (help.AlbaniaTranslation.ActiveSelf, help.EnglishTranslation.ActiveSelf, help.btn_albania.Alpha, help.btn_english.Alpha));
        Host.Pump(help.btn_english.Click);
        Assert.Equal((false, true, 1f, TournamentInfoPopUp.SelectedAlpha),
            (help.AlbaniaTranslation.ActiveSelf, help.EnglishTranslation.ActiveSelf, help.btn_albania.Alpha, help.btn_english.Alpha));
        // Two presses are needed to reach the menu: the first closes the help and leaves the panel
        // on top, the second closes the panel.
        Host.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        Host.RunFrame();
        Assert.False(help.Node.ActiveSelf);
        Assert.Equal(MainMenuView.LeaderboardPanel, Views.TopView);
        Host.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        Host.RunFrame();
        Assert.Equal(MainMenuView.GameMenu, Views.TopView);
    }

    /// <summary>
    /// The test framework makes a new instance for each test, so every test ends by taking down its
    /// own menu.
    /// </summary>
    public ValueTask DisposeAsync() => m_menu.DisposeAsync();
}
