using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Tests;

/// <summary>How a refereed table ends a round and a game by the mode's rules, offers a rematch and starts the new game.</summary>
public sealed class RefereedGameEndTests
{
    /// <summary>
    /// Replays what one member was told and checks every round's end against the rules: with the mode's
    /// winners (seats, or teams in two against two) at the target counted, one ends the game, none goes
    /// on, two or more raise the target by 10. Returns the number of round ends seen.
    /// </summary>
    static int AssertEveryRoundEndByTheRules(RefereedTable t, int member, bool teams, int target)
    {
        var totals = new Dictionary<string, int>(StringComparer.Ordinal);
        var ends = 0;
        foreach (var (changes, sender) in t.Seats[member].RoomUpdates)
        {
            if (sender is not null)
                continue;
            foreach (var s in t.Seats)
                if (changes.ContainsKey("scs_" + s.UserId))
                    totals[s.UserId] = TableRefereeTests.ScoreIn(changes, s.UserId).total;
            if (changes["gs"] is not (1 or 2) || !changes.ContainsKey("lpm"))
                continue;
            ends++;
            int Total(int seat) => totals.GetValueOrDefault(t.Seats[seat].UserId);
            var winners = teams
                ? (Total(0) + Total(2) >= target ? 1 : 0) + (Total(1) + Total(3) >= target ? 1 : 0)
                : Enumerable.Range(0, 4).Count(s => Total(s) >= target);
            Assert.Equal(winners == 1 ? 1 : 2, changes["gs"]);
            if (winners >= 2)
            {
                target += 10;
                Assert.Equal(target, changes["ms"]);
            }
            else
                Assert.False(changes.ContainsKey("ms"));
        }
        return ends;
    }

    [Theory]
    // the game's type (1 solo, 2 two against two), seed, the target the room is made with
    [InlineData(1, 3, 21)]
    [InlineData(2, 3, 13)]
    [InlineData(2, 8, 13)]
    public void Every_round_end_is_decided_by_the_modes_rule_from_the_target_the_room_was_made_with(int gamePlayType, int seed, int target)
    {
        // The referee is given 21; the room's own target holds.
        var t = new RefereedTable(seed, properties: new PropertyTable { ["gamePlayType"] = gamePlayType, ["ms"] = target });
        t.PlayGame();

        var ends = AssertEveryRoundEndByTheRules(t, 0, teams: gamePlayType == 2, target);
        Assert.Equal(t.Referee.Round, ends);
        var totals = t.Seats.Select(s => t.Referee.ScoreOf(s.UserId).Total).ToArray();
        Assert.Equal(t.Referee.Round * 6, totals.Sum());
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("refused"));
    }

    [Fact]
    public void A_tie_at_the_target_raises_it_and_the_members_own_raise_to_the_same_target_is_taken()
    {
        // Seeds whose solo games tie at the target are found by playing them: at least one of these does.
        var ties = 0;
        foreach (var seed in Enumerable.Range(1, 12))
        {
            var t = new RefereedTable(seed, target: 6, new PropertyTable { ["gamePlayType"] = 1 });
            var raised = 0;
            t.Seats[1].Client.RoomPropertiesChanged += (changes, sender) =>
            {
                // Every member raises the target itself after a tie, as the rules have it.
                if (sender is null && changes["ms"] is int ms && changes.ContainsKey("lpm"))
                {
                    raised++;
                    foreach (var member in t.Seats.Where(m => m.Client.IsInRoom))
                        member.Do(c => c.SetRoomProperties(new PropertyTable { ["ms"] = ms }));
                }
            };
            t.PlayGame();
            AssertEveryRoundEndByTheRules(t, 1, teams: false, 6);
            Assert.DoesNotContain(t.Log.Lines, l => l.Contains("refused"));
            ties += raised;
        }
        Assert.True(ties > 0, "no game of these seeds tied at the target");
    }

    [Fact]
    public void An_agreed_rematch_starts_a_new_game_from_nothing_and_every_forged_or_early_vote_is_refused()
    {
        var t = new RefereedTable(seed: 3);
        void Vote(int seat, string forId, object vote) => t.Seats[seat].Do(c => c.Rpc("OnRematchVoteUpdate", RpcTarget.All, forId, vote));
        int Refusals() => t.Log.Lines.Count(l => l.Contains("referee refused OnRematchVoteUpdate"));
        Vote(0, t.Seats[0].UserId, true);
        t.World.Pump();
        Assert.Equal(1, Refusals());

        var voted = false;
        t.PlayGame(beforeTurn: _ =>
        {
            if (voted || !t.Seats[0].Rpcs.Any(r => r.Name == "ShowRematchUI"))
                return;
            Assert.All(t.Seats, s => Assert.Contains(s.Rpcs, r => r.Name == "ShowRematchUI" && r.SenderActorNumber == 0));
            Assert.Equal(true, t.Props(0)["_irs_"]);
            Vote(1, t.Seats[2].UserId, true);
            Vote(1, t.Seats[1].UserId, "yes");
            Vote(2, t.Seats[2].UserId, false);
            t.World.Pump();
            Assert.Equal(3, Refusals());
            // A second vote of a player takes the place of its first.
            for (var s = 0; s < 4; s++)
                Vote(s, t.Seats[s].UserId, true);
            t.World.Pump();
            Assert.All(t.Seats, s => Assert.Equal(true, t.Props(t.Seats.ToList().IndexOf(s))["_rc_"]));
            voted = true;
        });

        Assert.True(voted);
        var firstGameRounds = t.Referee.Round;
        // The game is over; every seat continues to the rematch.
        for (var s = 0; s < 4; s++)
            t.Ready(s);
        t.World.Pump();
        Assert.Equal(0, t.State);
        Assert.Equal(1, t.Props(0)["crn"]);
        Assert.All(t.Seats, s => Assert.Equal((0, 0), (TableRefereeTests.ScoreIn(t.Props(0), s.UserId).total, TableRefereeTests.ScoreIn(t.Props(0), s.UserId).round)));
        Assert.Equal(false, t.Props(0)["_rc_"]);
        Assert.Equal(false, t.Props(0)["_irs_"]);
        Assert.Contains(t.Log.Lines, l => l.Contains("the rematch starts a new game"));
        Assert.True(firstGameRounds > 1);

        // The new game plays to its end by the rules as the first did.
        t.PlayGame();
        Assert.Equal(0, Refusals() - 3);
    }

    [Fact]
    public void Without_an_agreed_rematch_readiness_after_the_game_starts_nothing()
    {
        var t = new RefereedTable(seed: 3, target: 6);
        t.PlayGame();
        var rounds = t.Referee.Round;
        for (var s = 0; s < 4; s++)
            t.Ready(s);
        t.World.Pump();
        Assert.Equal(1, t.State);
        Assert.Equal(rounds, t.Referee.Round);
    }

    [Fact]
    public void A_seat_not_ready_by_the_end_of_the_round_break_is_dealt_in_then()
    {
        var t = new RefereedTable(seed: 3, target: 6);
        t.PlayGame(notReady: 3);

        // Every later round waited for the break's end, and dealt the silent seat its hand.
        Assert.True(t.Referee.Round > 1);
        Assert.Equal(t.Referee.Round - 1, t.Log.Lines.Count(l => l.Contains("the round break is over")));
        var deals = t.Seats[0].RoomUpdates.Where(u => u.Sender is null && u.Changes["crn"] is int).Select(u => u.Changes).ToList();
        Assert.Equal(t.Referee.Round, deals.Count);
        Assert.All(deals, d => Assert.True(d["count_cards_" + t.Seats[3].UserId] is int n && n > 0));
        TableRefereeTests.AssertScoresByTheRules(t, 6);
    }
}
