/*
 * Checks, through an app started against a test backend, how points turn into tournament scores,
 * per-room game records and reward popups. A player is signed in by storing a session token in the
 * data root that the app then starts from. Server data is planted with trusted writes, game calls
 * go through app.Run, and RunUntil then waits until the effect shows in the store or in the app's
 * own state. StartAs does the sign-in for two tests; the results test repeats its steps by hand,
 * because it needs the user id to plant results before the app starts.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Game.Tournaments;

namespace Ascent.Game.Tests.Tournaments;

/// <summary>The registry's tournaments for a signed-in player: points, game records with an abandon, results and their popups.</summary>
public sealed class TournamentRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's players or
    /// scores.
    /// </summary>
    readonly StartupWorld m_world = new();

    /// <summary>
    /// Runs after the test method has returned, when its own using has already disposed the app, so
    /// the world outlives the app.
    /// </summary>
    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The social id and the token must both be in place before Start, and the same name must serve
    /// DataRoot and Start, or the app would not find the token. The social id given here becomes a
    /// part of the record path, as in TournamentRecord/trophies_7/anna_1.
    /// </summary>
    StartedApp StartAs(string name, string socialId)
    {
        var reply = m_world.Backend.Auth.SignInAnonymously();
        m_world.Backend.Database.SetTrusted(DbPath.Parse("PlayersSocialIDs/" + reply.User.UserId), JsonValue.Create(socialId));
        new CredentialStore(m_world.DataRoot(name)).Set(StartupWorld.SessionKey, reply.Token);
        var app = m_world.Start(name);
        Assert.True(app.RunUntil(() => app.Factory.IsProfileReady), "the profile never became ready");
        return app;
    }

    void Seed(string path, string json) => m_world.Backend.Database.SetTrusted(DbPath.Parse(path), JsonNode.Parse(json));

    /// <summary>
    /// Null when nothing is stored at the path or it has no plain score value. The number is parsed
    /// from its JSON text, so 4 and 4.0 compare equal; a score stored as a string would keep its
    /// quotes and throw.
    /// </summary>
    static double? ScoreOf(StartedApp app, string path) =>
        app.Stored(path) is { } s && JsonNode.Parse(s)?["score"] is JsonValue v ? double.Parse(v.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture) : null;

    [Fact]
    public void A_counted_games_rounds_and_its_abandon_reach_the_tournaments_and_the_game_record_of_the_session()
    {
        using var app = StartAs("records", "anna_1");
        var f = app.Factory;
        var uid = f.UserDataManager!.PlayerFirebaseId;
        var manager = f.TournamentManager!;
        // With no status stored yet, the session in the key and the end time both read 0.
        Assert.Equal("trophies_0", app.Run(manager.GetTournamentRecordKey));
        Assert.Equal(0, app.Run(manager.GetMinimumTournamentEndTimer));

        // The operators start session 7 of the default tournament: records go under its key.
        var endTimes = 0;
        app.Run(() => manager.AddDelegate(e => endTimes += e == TournamentManagerDelegateEventType.TournamentEndTimeFetched ? 1 : 0));
        // The three end times differ so that the minimum can be told apart: solo's 1780000500
        // wins, while the record key takes session 7 from this node and not 3 from the others.
        Seed("Tournaments/trophies/Status", """{"EndTime":1780000900,"SessionID":7}""");
        Seed("Tournaments/solo/Status", """{"EndTime":1780000500,"SessionID":3}""");
        Seed("Tournaments/twoVtwo/Status", """{"EndTime":1780000700,"SessionID":3}""");
        // The count only grows, so a second event before the end time is right would make this
        // wait time out: three status nodes must give one event.
        Assert.True(app.RunUntil(() => endTimes == 1 && app.Run(manager.GetMinimumTournamentEndTimer) == 1780000500));
        Assert.Equal("trophies_7", app.Run(manager.GetTournamentRecordKey));

        app.Run(() =>
        {
            f.GameManager!.CurrentGameCategory = GameCategory.Tournament;
            f.GameManager.CurrentGamePlayType = GamePlayType.Solo;
            var record = manager.GetGameRecordHandler();
            // As the table posts them: points of rounds 1 and 2, then the player leaves.
            record.OnGameFirstRoundStarted("room_42", "Anna,Ben,Cleo,Dan");
            f.UserDataManager!.AddToPlayerPoints(6, GamePlayType.Solo, true);
            record.UpdateTournamentGameRecord("room_42", "1", 6);
        });
        var recordPath = "TournamentRecord/trophies_7/anna_1/room_42";
        // Round 1 has to be stored before round 2 is posted, so that the final record shows the
        // second write adding to the first and not replacing it.
        Assert.True(app.RunUntil(() => app.Stored(recordPath + "/Score/1") is not null));
        app.Run(() =>
        {
            f.UserDataManager!.AddToPlayerPoints(3, GamePlayType.Solo, false);
            manager.GetGameRecordHandler().UpdateTournamentGameRecord("room_42", "2", 3);
        });
        Assert.True(app.RunUntil(() => app.Stored(recordPath + "/Score/2") is not null));
        app.Run(() => f.PenaltyHandler!.OnPlayerLeftRoom("room_42"));
        Assert.True(app.RunUntil(() => app.Stored(recordPath + "/Score/_a_") is not null));

        var stored = JsonNode.Parse(app.Stored(recordPath)!)!.AsObject();
        // Ordinal order puts capitals before small letters, hence roominfo last. Comparing the
        // whole list also rules out further keys.
        Assert.Equal(["ParticipatedPlayer", "Score", "roominfo"], stored.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal("Anna,Ben,Cleo,Dan", (string?)stored["ParticipatedPlayer"]);
        // Comparing the text pins the order of the entries and that the points are numbers; the
        // abandon is stored under _a_ as -5.
        Assert.Equal("""{"1":6,"2":3,"_a_":-5}""", stored["Score"]!.ToJsonString());
        var info = stored["roominfo"]!;
        Assert.Equal((long)GamePlayType.Solo, (long)info["_gt_"]!);
        Assert.Equal(f.Setup.AppVersion, (string?)info["_v_"]);
        // The cast demands that the value was stored as a string; a JSON number would throw here.
        Assert.True(long.Parse((string)info["_tst_"]!) > 0);

        // 6 + 3 − 5 in the default tournament and in the mode's; none in the other mode's.
        Assert.True(app.RunUntil(() => ScoreOf(app, "Tournaments/trophies/Scores/" + uid) == 4 && ScoreOf(app, "Tournaments/solo/Scores/" + uid) == 4));
        // Read only after the other two scores have arrived, so that a missing score is not just
        // one looked for too early.
        Assert.Null(app.Stored("Tournaments/twoVtwo/Scores/" + uid));
        Assert.Equal(4, app.Run(() => manager.GetTournamentHandler(TournamentType.Default)!.GetLocalPlayerModel().score));

        // A room key the database cannot hold writes nothing and breaks nothing.
        app.Run(() => manager.GetGameRecordHandler().UpdateTournamentGameRecord("a/b", "3", 1));
        // There is no condition to wait for when nothing should happen, so a wrong write is given
        // time to land.
        app.Settle();
        // Taken as a path, a/b would put its data below a, so a is the node that must be missing.
        Assert.Null(app.Stored("TournamentRecord/trophies_7/anna_1/a"));

        // Sign-out: no handlers, no records node.
        app.Run(f.OnUserSignedOut);
        Assert.Null(app.Run(() => manager.GetTournamentHandler(TournamentType.Default)));
        Assert.False(manager.GetGameRecordHandler().IsValid());
    }

    [Fact]
    public void Points_of_a_game_of_21_go_to_the_default_tournament_twice()
    {
        using var app = StartAs("foa21", "ben_21");
        var f = app.Factory;
        var uid = f.UserDataManager!.PlayerFirebaseId;
        app.Run(() =>
        {
            f.GameManager!.CurrentGameCategory = GameCategory.Casual;
            f.GameManager.CurrentGamePlayType = GamePlayType.Foa21;
            f.UserDataManager!.AddToPlayerPoints(10, GamePlayType.Foa21, true);
        });
        // One post of 10 points has to end as 10 + 10 = 20.
        Assert.True(app.RunUntil(() => ScoreOf(app, "Tournaments/trophies/Scores/" + uid) == 20));
        Assert.Null(app.Stored("Tournaments/solo/Scores/" + uid));
    }

    [Fact]
    public void Results_are_offered_once_each_in_the_main_menus_order_and_collecting_removes_them()
    {
        var reply = m_world.Backend.Auth.SignInAnonymously();
        var uid = reply.User.UserId;
        // A result of an earlier session with rank 4, one with a medal, and a mode tournament's.
        Seed("TournamentsResults/" + uid, """
            {"trophies_2":{"firebaseID":"x","name":"Anna","rank":4,"score":"120","sessionID":2},
             "trophies_3":{"firebaseID":"x","name":"Anna","rank":"1","score":300,"sessionID":3},
             "twoVtwo_5":{"firebaseID":"x","name":"Anna","rank":2,"score":90,"sessionID":"5"},
             "solo_1":"not a result"}
            """);
        m_world.Backend.Database.SetTrusted(DbPath.Parse("PlayersSocialIDs/" + uid), JsonValue.Create("cleo_3"));
        new CredentialStore(m_world.DataRoot("results")).Set(StartupWorld.SessionKey, reply.Token);
        using var app = m_world.Start("results");
        Assert.True(app.RunUntil(() => app.Factory.IsProfileReady && app.Factory.TournamentResult!.Results.Count == 3));
        var results = app.Factory.TournamentResult!;
        Assert.True(results.RewardAvailableForTournament(TournamentType.Trophies));
        Assert.True(results.RewardAvailableForTournament(TournamentType.TwovTwo));
        Assert.False(results.RewardAvailableForTournament(TournamentType.Solo));

        var queue = PopupQueue.InstanceIn(app.Host)!;
        // Queues one visit's tasks and returns the same objects, so the test can follow each. By
        // index they are trophies, solo, then two-against-two.
        List<ShowTournamentRewardPopup> Visit()
        {
            var tasks = ShowTournamentRewardPopup.ForMainMenu(results, app.Host).ToList();
            app.Run(() => tasks.ForEach(queue.AddTask));
            return tasks;
        }
        // A task has no popup until its turn comes, so this waits for one that is also visible.
        TournamentRewardPopup Shown(ShowTournamentRewardPopup task)
        {
            Assert.True(app.RunUntil(() => task.Popup is { Node.ActiveInHierarchy: true }), "the reward popup of " + task.Type);
            return task.Popup!;
        }
        // Joins the names of all visible medals: empty for none, and two at once would give a text
        // such as gold,crown, so an equality check also proves the others hidden.
        static string Medal(TournamentRewardPopup p) =>
            string.Join(",", new[] { ("gold", p.GoldView), ("silver", p.SilverView), ("bronze", p.BronzeView), ("crown", p.CrownView) }.Where(m => m.Item2.ActiveSelf).Select(m => m.Item1));

        var first = Visit();
        // The first trophies result held is shown: rank 4, no medal; submitting still collects it.
        var popup = Shown(first[0]);
        Assert.Equal(("", "#4", "120"), (Medal(popup), popup.RankText.Text, popup.ScoreText.Text));
        app.Run(() => popup.SubmitButton.Click());
        // Collecting has two effects, the stored result removed and the task completed, and both
        // must be seen before the next task is checked.
        Assert.True(app.RunUntil(() => app.Stored("TournamentsResults/" + uid + "/trophies_2") is null && first[0].IsCompleted));
        // No solo result: that task completes without a popup; the two-against-two result shows the crown.
        Assert.True(app.RunUntil(() => first[1].IsCompleted));
        Assert.Null(first[1].Popup);
        popup = Shown(first[2]);
        Assert.Equal(("crown", "#2"), (Medal(popup), popup.RankText.Text));
        app.Run(() => popup.SubmitButton.Click());
        Assert.True(app.RunUntil(() => first[2].IsCompleted && !results.Results.ContainsKey("twoVtwo_5")));

        // The next visit offers the result left over, with its medal.
        var second = Visit();
        popup = Shown(second[0]);
        Assert.Equal(("gold", "#1", "300"), (Medal(popup), popup.RankText.Text, popup.ScoreText.Text));
        app.Run(() => popup.SubmitButton.Click());
        Assert.True(app.RunUntil(() => second.All(t => t.IsCompleted) && results.Results.Count == 0));
        Assert.Null(app.Stored("TournamentsResults/" + uid + "/trophies_3"));
        // Nothing is left to offer.
        var third = Visit();
        Assert.True(app.RunUntil(() => third.All(t => t.IsCompleted)));
        Assert.All(third, t => Assert.Null(t.Popup));
    }
}
