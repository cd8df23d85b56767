/*
 * Checks when a leaderboard is read from its node and when the copy stored on the device is used.
 * LoadLeaderboardData fills the list that GetLeaderboardData returns, while FeatchLeaderboardData
 * returns the stored copy, so the tests compare both. The stored copy serves until the refresh
 * time, which comes from the tournaments' end. A copy of one entry does not count as usable, and a
 * failed read leaves the stored copy alone.
 */
using Ascent.Game.Records;
using Ascent.Game.Tournaments;

namespace Ascent.Game.Tests.Tournaments;

/// <summary>The trophies and crowns boards with their local copy and refresh time.</summary>
public sealed class LeaderboardTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's nodes or
    /// clock.
    /// </summary>
    readonly TournamentWorld m_world = new();

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public ValueTask DisposeAsync() => m_world.DisposeAsync();

    /// <summary>
    /// The scores are not in descending order, which shows that the list keeps the node's order.
    /// Numbers come as whole, fraction and text, and some fields are missing.
    /// </summary>
    const string Board = """
        {"k1":{"firebaseId":"u1","name":"Ana","score":40,"gold":3,"silver":1,"bronze":0.5,"crown":2},
         "k2":{"firebaseId":"u2","name":"Ben","score":90,"gold":"1"},
         "k3":{"firebaseId":"u3","name":"Cleo","score":10}}
        """;

    static string Names(IEnumerable<TournamentPlayerData> list) => string.Join(",", list.Select(p => p.name + ":" + p.score));

    /// <summary>
    /// The result stays null until the callback runs, which tells "no answer yet" apart from a
    /// reported false.
    /// </summary>
    bool Load(TrophiesLeaderboardHandler boards, LeaderBoardType type)
    {
        bool? ok = null;
        boards.LoadLeaderboardData(type, r => ok = r);
        m_world.PumpUntil(() => ok is not null, "the board");
        return ok!.Value;
    }

    [Fact]
    public void A_board_is_read_in_the_nodes_order_stored_and_reused_until_the_tournaments_end()
    {
        var p = m_world.NewPlayer();
        // The clock is in milliseconds and end times in seconds: at 5000 ms this gives 5 + 600 =
        // 605.
        var endSeconds = (long)(m_world.NowMs / 1000) + 600;
        foreach (var t in new[] { "trophies", "solo", "twoVtwo" })
            m_world.Seed("Tournaments/" + t + "/Status", $$"""{"EndTime":{{endSeconds}},"SessionID":1}""");
        m_world.Seed("TrophiesLeaderboard", Board);
        var manager = new FirebaseTournamentManager(p.Host, m_world.Now, () => Ascent.Game.Shell.GamePlayType.Solo, "1.0.0");
        manager.Initialize(p.Client.RootReference);
        manager.SetupTournamentManagerForUser(p.Profile, "ana_11", null);
        // The end time must have arrived before the first load, because that load stores it as the
        // board's refresh time.
        m_world.PumpUntil(() => manager.GetTournamentHandler(TournamentType.TwovTwo)!.GetTournamentTimer() == endSeconds, "the statuses");
        var boards = new TrophiesLeaderboardHandler(p.Host, m_world.Now, () => manager);
        boards.Initialise(p.Client.RootReference);

        // First load after installation: the refresh time is 0, so the node is read.
        Assert.Equal(0, boards.FetchLeaderboardRefreshTimeStamp(LeaderBoardType.Trophies));
        Assert.True(Load(boards, LeaderBoardType.Trophies));
        Assert.Equal("Ana:40,Ben:90,Cleo:10", Names(boards.GetLeaderboardData(LeaderBoardType.Trophies)));
        Assert.Equal("Ana:40,Ben:90,Cleo:10", Names(boards.FeatchLeaderboardData(LeaderBoardType.Trophies)));
        var ana = boards.FeatchLeaderboardData(LeaderBoardType.Trophies)[0];
        Assert.Equal(("u1", 3, 1, 0.5, 2.0), (ana.firebaseId, ana.gold, ana.silver, ana.bronze, ana.crown));
        Assert.Equal(endSeconds, boards.FetchLeaderboardRefreshTimeStamp(LeaderBoardType.Trophies));

        // Until the end time (seconds against the server's seconds) the stored copy is the board.
        m_world.Seed("TrophiesLeaderboard", """{"k9":{"name":"Dan","score":99},"k8":{"name":"Eve","score":98}}""");
        // One second before the end the stored board still answers, although the node has changed.
        m_world.NowMs = (endSeconds - 1) * 1000.0;
        Assert.True(Load(boards, LeaderBoardType.Trophies));
        Assert.Equal("Ana:40,Ben:90,Cleo:10", Names(boards.GetLeaderboardData(LeaderBoardType.Trophies)));
        // Reaching the end time exactly is enough for a new read. Eve comes before Dan because key
        // k8 sorts before k9, whatever the order in the seeded text.
        m_world.NowMs = endSeconds * 1000.0;
        Assert.True(Load(boards, LeaderBoardType.Trophies));
        Assert.Equal("Eve:98,Dan:99", Names(boards.GetLeaderboardData(LeaderBoardType.Trophies)));
        Assert.Equal("Eve:98,Dan:99", Names(boards.FeatchLeaderboardData(LeaderBoardType.Trophies)));
    }

    /// <summary>
    /// Works without a tournament manager and sets the refresh times by hand.
    /// </summary>
    [Fact]
    public void A_stored_board_of_one_entry_is_read_again_and_a_failed_read_reports_false_and_keeps_the_stored_copy()
    {
        var p = m_world.NewPlayer();
        var boards = new TrophiesLeaderboardHandler(p.Host, m_world.Now, () => null);
        boards.Initialise(p.Client.RootReference);
        m_world.Seed("CrownsLeaderboard", """{"a":{"name":"Solo","score":5}}""");
        Assert.True(Load(boards, LeaderBoardType.Crowns));
        // The refresh time lies an hour ahead, so only the single stored entry can cause the
        // second read.
        boards.SetUpLeaderBoardTimeStamp(LeaderBoardType.Crowns, (long)(m_world.NowMs / 1000) + 3600);
        m_world.Seed("CrownsLeaderboard", """{"a":{"name":"Solo","score":5},"b":{"name":"Two","score":4}}""");
        Assert.True(Load(boards, LeaderBoardType.Crowns));
        Assert.Equal("Solo:5,Two:4", Names(boards.GetLeaderboardData(LeaderBoardType.Crowns)));

        // A refresh time of 0 makes the board due, so the load must go to the node, where it
        // fails.
        boards.SetUpLeaderBoardTimeStamp(LeaderBoardType.Crowns, 0);
        p.Transport.FailReadsUnder = "CrownsLeaderboard";
        Assert.False(Load(boards, LeaderBoardType.Crowns));
        // After the failure the loaded list is empty while the stored copy still holds both
        // entries.
        Assert.Empty(boards.GetLeaderboardData(LeaderBoardType.Crowns));
        Assert.Equal("Solo:5,Two:4", Names(boards.FeatchLeaderboardData(LeaderBoardType.Crowns)));
        // The other board is untouched and a board without a node stores an empty list.
        p.Transport.FailReadsUnder = null;
        Assert.True(Load(boards, LeaderBoardType.Trophies));
        Assert.Empty(boards.FeatchLeaderboardData(LeaderBoardType.Trophies));
    }
}
