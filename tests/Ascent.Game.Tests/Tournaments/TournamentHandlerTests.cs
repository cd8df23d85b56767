/*
 * Runs TournamentHandler against an in-process backend whose stored JSON the tests seed and read
 * directly. Writes such as PostUserWin return before they are committed, so the tests pump the
 * world until the stored record or a callback shows the result. The ranking and other players'
 * scores are kept for a limited time measured on the world's clock, which the tests move by hand
 * through NowMs.
 */
using System.Text.Json.Nodes;
using Ascent.Game.Tournaments;

namespace Ascent.Game.Tests.Tournaments;

/// <summary>Tournament scores, names, the ranking and other players' scores on the in-process backend.</summary>
public sealed class TournamentHandlerTests : IAsyncLifetime
{
    readonly TournamentWorld m_world = new();

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public ValueTask DisposeAsync() => m_world.DisposeAsync();

    /// <summary>
    /// Binds the handler to the player's own client and host but to the world's shared clock. The
    /// name picks the node under Tournaments, so it must fit the paths a test seeds.
    /// </summary>
    TournamentHandler Handler(TournamentPlayer p, string name = "trophies", TournamentType type = TournamentType.Default)
    {
        var h = new TournamentHandler(p.Client.RootReference, p.Host, m_world.Now, () => FirebaseTournamentManager.DefaultTournamentRefreshTime);
        h.Initialise(p.Profile, name, type);
        return h;
    }

    /// <summary>
    /// A missing record or score gives int.MinValue, which no expected score equals, so a wait goes
    /// on. Fractions are cut off: 7.9 reads as 7.
    /// </summary>
    static int Score(JsonNode? record) => record?["score"] is { } n ? (int)Num(n) : int.MinValue;

    /// <summary>A stored number, whole or not.</summary>
    internal static double Num(JsonNode? n) => double.Parse(n!.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Two handlers for one account post the same amounts without waiting, so a lost or doubled
    /// transaction shows in the sum.
    /// </summary>
    [Fact]
    public void Points_from_two_devices_of_one_account_all_reach_the_score_through_racing_transactions()
    {
        var phone = m_world.NewPlayer("Anna");
        var laptop = m_world.NewPlayer("Anna", sameAs: phone);
        var a = Handler(phone);
        var b = Handler(laptop);
        var expected = 0;
        // Every transaction starts before any completes, so they race on one node.
        for (var i = 0; i < 12; i++)
        {
            // Each fourth amount is -5: the twelve are 1, 2, 3, -5, 5, 6, 7, -5, 9, 10, 11, -5.
            // They add up to 39, and two devices make 78.
            var amount = i % 4 == 3 ? -5 : i + 1;
            expected += amount * 2;
            a.PostUserWin(amount);
            b.PostUserWin(amount);
        }
        var path = "Tournaments/trophies/Scores/" + phone.Uid;
        m_world.PumpUntil(() => Score(m_world.Stored(path)) == expected, "every point in the score");
        // Reaching the sum once is not enough; after settling, the second check shows that no late
        // retry added points again.
        m_world.Settle();
        Assert.Equal(expected, Score(m_world.Stored(path)));
        // The record as stored: seven keys in order, from the profile; the account id is the key, not a field.
        var stored = (JsonObject)m_world.Stored(path)!;
        Assert.Equal(["name", "crown", "fbID", "gold", "silver", "bronze", "score"], stored.Select(p => p.Key));
        Assert.Equal(("Anna", "fbAnna", 2.0, 1.0, 4.0, 3.0), ((string)stored["name"]!, (string)stored["fbID"]!, Num(stored["gold"]), Num(stored["silver"]), Num(stored["bronze"]), Num(stored["crown"])));
        // Both devices' listeners deliver the committed record.
        m_world.PumpUntil(() => a.GetLocalPlayerModel().score == expected && b.GetLocalPlayerModel().score == expected, "the listeners' copies");
    }

    /// <summary>
    /// The score column is the stored score cut to a whole number plus the 3 posted: "7" and 7.9
    /// both give 10, and the stray 42 counts as no score and gives 3. The values 2, 4 and 3 for
    /// gold, bronze and crown are the profile's own.
    /// </summary>
    public static TheoryData<int, string, int, double, double, int> StoredRecords => new()
    {
        // gamesCount, stored record, expected gold, bronze, crown, score after +3
        { 0, """{"name":"x","crown":1.5,"fbID":"f","gold":2.0,"silver":"3","bronze":2.5,"score":"7"}""", 2, 2.5, 1.5, 10 },
        { 0, """{"name":"x","crown":"0.5","gold":"9","bronze":1e1,"score":7.9}""", 9, 10, 0.5, 10 },
        // The first counted game of the server day brings the trophies from the profile.
        { 1, """{"name":"x","crown":1.5,"gold":7,"silver":7,"bronze":2.5,"score":7}""", 2, 4, 3, 10 },
        // A stray value where a record belongs starts a new one.
        { 0, "42", 2, 4, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void A_stored_record_with_fractions_or_text_reads_as_numbers_and_the_transaction_commits(int gamesCount, string record, int gold, double bronze, double crown, int score)
    {
        var p = m_world.NewPlayer();
        // Set before the handler exists and posts, since this count decides whether the trophies
        // come from the record or from the profile.
        p.Profile.gamesPlayedData.gamesCount = gamesCount;
        var path = "Tournaments/solo/Scores/" + p.Uid;
        m_world.Seed(path, record);
        var h = Handler(p, "solo", TournamentType.Solo);
        h.PostUserWin(3);
        // The kind is tested before Num, because a seeded text score keeps its quotes in JSON and
        // Num would throw on it. A record that is not yet an object simply keeps the wait going.
        m_world.PumpUntil(() => m_world.Stored(path) is JsonObject o && o["score"] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number && Num(v) == score, "the committed record");
        var stored = m_world.Stored(path)!;
        Assert.Equal(((double)gold, bronze, crown, (double)score), (Num(stored["gold"]), Num(stored["bronze"]), Num(stored["crown"]), Num(stored["score"])));
    }

    /// <summary>
    /// The name is posted onto a record with a score of 25, which must survive the write.
    /// </summary>
    [Fact]
    public void A_name_change_keeps_the_score()
    {
        var p = m_world.NewPlayer();
        var path = "Tournaments/trophies/Scores/" + p.Uid;
        m_world.Seed(path, """{"name":"old","crown":0,"fbID":"","gold":0,"silver":0,"bronze":0,"score":25}""");
        var h = Handler(p);
        h.PostPlayerName("Zoë");
        m_world.PumpUntil(() => (string?)m_world.Stored(path)?["name"] == "Zoë", "the new name");
        Assert.Equal(25, Score(m_world.Stored(path)));
    }

    /// <summary>
    /// Replaces the whole record of each user in the backend, without going through a handler.
    /// </summary>
    void SeedScores(params (string Uid, int Score)[] scores)
    {
        foreach (var (uid, score) in scores)
            m_world.Seed("Tournaments/trophies/Scores/" + uid, $$"""{"name":"n{{uid}}","crown":0,"fbID":"","gold":0,"silver":0,"bronze":0,"score":{{score}}}""");
    }

    /// <summary>
    /// Starts a load and pumps until its callback answers; the return value is the success it
    /// reported, not whether anything was fetched.
    /// </summary>
    static bool Load(TournamentWorld world, TournamentHandler h, bool force, int topX)
    {
        bool? ok = null;
        h.LoadTopX(force, r => ok = r, topX);
        world.PumpUntil(() => ok is not null, "the ranking");
        return ok!.Value;
    }

    static int[] Scores(TournamentHandler h) => h.GetTopXPlayerList().Select(r => r.score).ToArray();

    /// <summary>
    /// Seeds a new best score before each stage, so the list itself shows whether the handler
    /// fetched again or answered from the kept one.
    /// </summary>
    [Fact]
    public void The_ranking_is_ordered_limited_kept_for_the_refresh_time_and_fetched_again_after_a_status_change()
    {
        var p = m_world.NewPlayer();
        SeedScores(("u1", 5), ("u2", 20), ("u3", 10));
        var h = Handler(p);
        // Of 5, 20 and 10 the best two are asked for, highest first, so 5 drops out.
        Assert.True(Load(m_world, h, false, 2));
        Assert.Equal([20, 10], Scores(h));
        Assert.Equal(["u2", "u3"], h.GetTopXPlayerList().Select(r => r.firebaseId));

        SeedScores(("u4", 30));
        Assert.True(Load(m_world, h, false, 2));
        Assert.Equal([20, 10], Scores(h));
        Assert.True(Load(m_world, h, true, 2));
        Assert.Equal([30, 20], Scores(h));

        SeedScores(("u5", 40));
        // One millisecond short of the refresh time, counted from the forced load; the step of 2
        // further down goes one past it.
        m_world.NowMs += FirebaseTournamentManager.DefaultTournamentRefreshTime - 1;
        // Within the refresh time the kept list is the answer, whatever the size asked.
        Assert.True(Load(m_world, h, false, 3));
        Assert.Equal([30, 20], Scores(h));
        m_world.NowMs += 2;
        Assert.True(Load(m_world, h, false, 3));
        Assert.Equal([40, 30, 20], Scores(h));

        // A new session: the next load fetches without being forced.
        SeedScores(("u6", 50));
        var started = 0;
        // Counts only the start event of the default tournament, so other events cannot end the
        // wait below.
        h.AddDelegate((e, t) => started += e == TournamentDelegateEventType.TournamentStarted && t == TournamentType.Default ? 1 : 0);
        m_world.Seed("Tournaments/trophies/Status", """{"EndTime":1780000600,"SessionID":2}""");
        // The load must come after the status has arrived, because it is the new session that
        // makes the kept list stale.
        m_world.PumpUntil(() => started == 1, "the status change");
        Assert.Equal((1780000600L, 2L), (h.GetTournamentTimer(), h.GetTournamentSessionID()));
        Assert.True(Load(m_world, h, false, 3));
        Assert.Equal([50, 40, 30], Scores(h));
    }

    /// <summary>
    /// Fails one fetch with nothing kept and one with a list kept, and the clock does not move in
    /// between.
    /// </summary>
    [Fact]
    public void A_failed_ranking_fetch_reports_failure_keeps_the_old_list_and_may_be_retried_at_once()
    {
        var p = m_world.NewPlayer();
        SeedScores(("u1", 5), ("u2", 20));
        var h = Handler(p);
        p.Transport.FailReadsUnder = "Tournaments/trophies/Scores";
        Assert.False(Load(m_world, h, false, 100));
        // With no earlier list a failure leaves an empty one, not null.
        Assert.Empty(h.GetTopXPlayerList());
        p.Transport.FailReadsUnder = null;
        Assert.True(Load(m_world, h, false, 100));
        Assert.Equal([20, 5], Scores(h));

        SeedScores(("u3", 30));
        p.Transport.FailReadsUnder = "Tournaments/trophies/Scores";
        // Forced, because the list loaded just before is still fresh and would otherwise answer
        // without a read.
        Assert.False(Load(m_world, h, true, 100));
        Assert.Equal([20, 5], Scores(h));
        p.Transport.FailReadsUnder = null;
        // Not forced, within the refresh time, yet the failure left nothing fresh: it fetches.
        Assert.True(Load(m_world, h, false, 100));
        Assert.Equal([30, 20, 5], Scores(h));
    }

    [Fact]
    public void Another_players_score_is_cached_for_three_minutes()
    {
        var p = m_world.NewPlayer();
        SeedScores(("rival", 12));
        var h = Handler(p);
        // Waits for the callback and also checks its success and type, so each call below can
        // compare the score alone.
        int Ask(string id)
        {
            (bool Ok, int Score, TournamentType Type)? got = null;
            h.GetPlayerTournamentScore(id, (ok, score, type) => got = (ok, score, type));
            m_world.PumpUntil(() => got is not null, "the score");
            Assert.True(got!.Value.Ok);
            Assert.Equal(TournamentType.Default, got.Value.Type);
            return got.Value.Score;
        }
        Assert.Equal(12, Ask("rival"));
        SeedScores(("rival", 50));
        // At exactly the expiry time the cached 12 still answers; one millisecond later the score
        // is read again and gives 50.
        m_world.NowMs += TournamentHandler.TournamentNodeFeatchedTimeExpire;
        Assert.Equal(12, Ask("rival"));
        m_world.NowMs += 1;
        Assert.Equal(50, Ask("rival"));
        // A player without a record is a successful answer with score 0, not a failure.
        Assert.Equal(0, Ask("nobody"));
    }
}
