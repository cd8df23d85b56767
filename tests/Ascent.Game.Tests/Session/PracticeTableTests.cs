/*
 * Plays practice games in a simulated online world, one signed-in player against computer seats,
 * and checks play, scores, room and turn timer. The nested Practice fixture builds the world,
 * table and seat, starts the table in its constructor and leaves it to RunUntil to move time on.
 * On each step RunUntil advances the frames, lets the seat act and shows the game to the rule
 * checker, so a test has only to wait for a state and then read the controller, the records or the
 * room. The tests of refused arguments need no fixture and only construct a PracticeTable.
 */
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Levels;

namespace Ascent.Game.Tests.Session;

/// <summary>A player alone at a practice table: the other seats are computer players from the first deal.</summary>
public class PracticeTableTests
{
    internal sealed class Practice : IDisposable
    {
        /// <summary>
        /// A failed start does not throw here: it reaches Failure through the callback given to
        /// Begin, so a test that gets no game should look there first.
        /// </summary>
        public Practice(GamePlayType mode, int seats, int seed, Func<int, string[][]?>? dealPlan = null, int? turnSeconds = null, Level level = Level.Easy)
        {
            World = new OnlineWorld();
            Table = new PracticeTable(mode, seats, turnSeconds) { Level = level };
            var player = World.NewPlayer("alice", "Alice");
            player.Host.Random.Reseed(seed);
            TablePacketTypes.RegisterScoreData(player.Client);
            TablePacketTypes.RegisterSwapPacket(player.Client);
            player.SignedIn();
            // The seat's seed is derived from the host's but differs from it, for example 3 gives
            // 23757. The rematch vote starts as a no; a test that wants a second game must change
            // it before the first one ends.
            Seat = new TableSeat(player, seed * 7919, Table) { RematchVote = false };
            // The plan has to be in place before Begin, because the first deal already uses it.
            Seat.Deal.Plan = dealPlan;
            // The scene must be registered before Begin, whose callback loads it by this name.
            player.Host.Scenes.Register(GameScene.SceneName, scene => GameScene.Build(scene, Seat.Services));
            Seat.Do(() => Table.Begin(player.Network, player.Settings, player.UserId, () => player.Host.Scenes.Load(GameScene.SceneName), e => Failure = e));
            // A short run lets the start complete, so that tests can read G as soon as the
            // constructor returns.
            World.Run(0.2);
        }

        public OnlineWorld World { get; }
        public PracticeTable Table { get; }
        public TableSeat Seat { get; }
        public string? Failure { get; private set; }
        public GameController G => Seat.G;

        /// <summary>The table's rounds and swaps checked against the rules after every step.</summary>
        public RoundRules Rules { get; } = new("alice");

        /// <summary>
        /// Advances in steps of 0.05 s until the condition holds, so 10 seconds allow about 200
        /// steps. Running out of time returns false rather than throwing, which lets tests also
        /// assert that something does not happen. The condition is called once before each step, so
        /// it may collect samples as well.
        /// </summary>
        public bool RunUntil(Func<bool> done, double seconds)
        {
            for (var i = 0; i < seconds / 0.05; i++)
            {
                if (done())
                    return true;
                // Three frames make up the 0.05 s that the loop counts for one step.
                World.RunFrames(3);
                Seat.Drive();
                World.Settle();
                // There is no game until the scene is built. The rules look only after the seat
                // has acted and the world has settled, so they see the result of the step.
                if (Seat.Game is { } g)
                    Rules.Observe(g);
            }
            // One last check, so that a condition met by the final step still counts.
            return done();
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(GamePlayType.Solo, 4, 1)]
    [InlineData(GamePlayType.TwoVTwo, 4, 2)]
    [InlineData(GamePlayType.PVP, 3, 3)]
    [InlineData(GamePlayType.PVP, 2, 4)]
    public void A_practice_game_is_played_to_its_end_against_computer_seats_and_posts_nothing(GamePlayType mode, int seats, int seed)
    {
        using var practice = new Practice(mode, seats, seed);
        Assert.Null(practice.Failure);
        var g = practice.G;
        Assert.Equal(seats, g.allPlayers.Count);
        Assert.Equal(seats - 1, g.allAIPlayers.Count);
        // Computer seats that belong to the table from the start are not counted here, although
        // they are listed in allAIPlayers.
        Assert.Equal(0, g.StandInCount);
        Assert.True(g.allPlayers[0].isLocalPlayer);
        Assert.All(g.allPlayers.Skip(1), p => Assert.StartsWith("Computer ", p.model.playerName));

        var delays = new List<double>();
        // The condition also samples the computer seats' delays on every step. A pending move
        // spans many steps, so a value equal to the last one noted is skipped.
        var finished = practice.RunUntil(() =>
        {
            foreach (var ai in g.allAIPlayers)
                if (ai.IsMovePending && (delays.Count == 0 || delays[^1] != ai.LastDelay))
                    delays.Add(ai.LastDelay);
            return g.currentGameState == GameState.gameFinished;
        }, 3000);
        Assert.True(finished, "the game never ended: " + TableWorld.Snapshot(g));
        Assert.True(g.currentRoundNumber >= 2, $"only {g.currentRoundNumber} rounds");
        // Nobody surrendered: the game ended on points, every round scored in full.
        Assert.False(practice.Seat.Popups.Has("Game Finished"));
        Assert.False(g.AllPlayersLeftShown);
        var totals = g.allPlayers.Select(p => g.GetScore(p.playerNumber).total).ToList();
        // A round hands out seats - 1 points down to 0, which adds up to seats * (seats - 1) / 2:
        // 6 for four seats, 3 for three, 1 for two. The totals must therefore add up to that sum
        // times the rounds played.
        Assert.Equal(g.currentRoundNumber * seats * (seats - 1) / 2, totals.Sum());
        // Partners sit opposite each other, seats 0 and 2 against 1 and 3, and their points are
        // added. Exactly one side may be at the target, since a tie there raises the target and
        // play goes on.
        if (mode == GamePlayType.TwoVTwo)
            Assert.Equal(1, new[] { totals[0] + totals[2], totals[1] + totals[3] }.Count(t => t >= g.currentMaxScore));
        else
            Assert.Equal(1, totals.Count(t => t >= g.currentMaxScore));
        // Computer seats wait their usual delay, longer in the swap.
        Assert.NotEmpty(delays);
        Assert.All(delays, d => Assert.InRange(d, 1.0, 3.0 + Ascent.Game.Rules.PlayerControllerAI.ExtraTimeForCardSwaping));
        // At least one delay must lie within the normal range, or the wider limit above could hide
        // that every move was slow.
        Assert.Contains(delays, d => d <= 3.0);
        Assert.Empty(g.RefusedMessages);
        Assert.Empty(practice.Rules.Faults);
        // An empty fault list proves nothing unless every round was really checked.
        Assert.Equal(g.currentRoundNumber, practice.Rules.RoundsChecked);
        var records = practice.Seat.Records;
        // Online tables do count wins, points and games played in these records, so zeros show
        // that practice keeps out of them.
        Assert.Equal((0, 0, 0, 0, 0, 0), (records.Wins, records.Losses, records.Points, records.GameWins, records.GamesPlayed, records.ChatRounds));
        Assert.Empty(records.FirstRounds);
        Assert.Empty(records.TournamentRecords);
    }

    [Theory]
    [InlineData(GamePlayType.PVP, 2, 7)]
    [InlineData(GamePlayType.Solo, 4, 8)]
    public void An_agreed_rematch_at_a_practice_table_starts_the_next_game(GamePlayType mode, int seats, int seed)
    {
        using var practice = new Practice(mode, seats, seed);
        // Both are set before the game ends: the vote agrees to the rematch, and the seat stays to
        // play on.
        practice.Seat.RematchVote = true;
        practice.Seat.ContinueAfterGame = true;
        var g = practice.G;
        Assert.True(practice.RunUntil(() => g.currentGameState == GameState.gameFinished, 3000), "the game never ended: " + TableWorld.Snapshot(g));
        Assert.True(g.CanRematch(), "no rematch agreed: the computer seats' votes were not counted");
        // Read now, because the new game starts counting again at 1.
        var rounds = g.currentRoundNumber;
        // The computer seats are declared ready by the master (this client): the new game is dealt.
        Assert.True(practice.RunUntil(() => g.currentRoundNumber == 1 && g.currentGameState == GameState.gamePlaying, 60),
            "no new game after the rematch: " + TableWorld.Snapshot(g));
        Assert.All(g.allPlayers, p => Assert.Equal(0, g.GetScore(p.playerNumber).total));
        Assert.True(practice.RunUntil(() => g.currentGameState == GameState.roundFinished, 600), "the new game's first round never ended");
        // The checker counts on across games: after a first game of 9 rounds it must stand at 10.
        Assert.Equal(rounds + 1, practice.Rules.RoundsChecked);
        Assert.Empty(practice.Rules.Faults);
        Assert.Empty(g.RefusedMessages);
    }

    [Fact]
    public void A_computer_seat_holding_the_lowest_card_opens_with_it_when_no_spade_is_dealt()
    {
        // Two seats, no spade and no three of hearts dealt: the three of diamonds at the computer's seat is the lowest card.
        var rest = new Queue<string>(Ascent.Rules.Cards.CardCatalog.All.Select(c => c.cardKey)
            .Where(k => !k.StartsWith("0_", StringComparison.Ordinal) && k is not "1_3" and not "2_3"));
        // Both hands draw from the same queue, so no card is dealt twice. Together they take 35
        // cards from it, 18 for the player and 17 beside the fixed card.
        string[] Hand(params string[] fixedCards) => [.. fixedCards, .. Enumerable.Range(0, 18 - fixedCards.Length).Select(_ => rest.Dequeue())];
        string[][] hands = [Hand(), Hand("2_3")];
        using var practice = new Practice(GamePlayType.PVP, 2, 6, _ => hands);
        var g = practice.G;
        Assert.True(practice.RunUntil(() => g.MovesApplied > 0, 10));
        var first = g.lastPlayedMoveOnTable;
        Assert.True(g.IsComputerSeat(g.allPlayers[first.playerNumber].model.photonNetworkId));
        // Player 1 is the computer seat, which got the second hand. The false shows that it chose
        // the move itself and was not forced by the timer.
        Assert.Equal(("2_3", 1, false), (g.OpeningCardKey, first.playerNumber, first.expiredTimer));
        Assert.Contains("2_3", first.listOfCardsInMove);
        Assert.Empty(g.RefusedMessages);
    }

    [Fact]
    public void A_practice_room_is_closed_and_hidden_from_matchmaking()
    {
        using var practice = new Practice(GamePlayType.Solo, 4, 5);
        var room = practice.Seat.Player.Get(n => n.GetCurrentRoom())!;
        Assert.False(room.IsOpen);
        Assert.False(room.IsVisible);
        // A second player who knows the room's name tries to join directly, which tests the closed
        // room and not just its absence from matchmaking.
        var other = practice.World.NewPlayer("bob", "Bob").SignedIn();
        other.Do(n => n.JoinRoom(room.Name));
        practice.World.Run(0.2);
        Assert.False(other.Get(n => n.IsInRoom()));
        // Computer seats are not members of the room, so the player alone is counted.
        Assert.Equal(1, practice.Seat.Player.Get(n => n.GetCurrentRoom()!.PlayerCount));
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type such as
    /// ArgumentOutOfRangeException would fail these cases.
    /// </summary>
    [Theory]
    [InlineData(GamePlayType.Solo, 3)]
    [InlineData(GamePlayType.TwoVTwo, 2)]
    [InlineData(GamePlayType.PVP, 4)]
    [InlineData(GamePlayType.Foa21, 4)]
    [InlineData(GamePlayType.None, 4)]
    public void A_practice_table_takes_only_the_seats_its_mode_allows(GamePlayType mode, int seats) =>
        Assert.Throws<ArgumentException>(() => new PracticeTable(mode, seats));

    /// <summary>
    /// The second value is the number of seconds after which the move is forced, with -1 for never.
    /// A chosen time replaces the whole sum, so 45 stays 45 with nothing added.
    /// </summary>
    [Theory]
    [InlineData(null, 22)] // the rules' timer: 16 s, 3 s more in a casual game and 3 s more on the first turn
    [InlineData(45, 45)]
    [InlineData(0, -1)]
    public void The_practice_choice_sets_or_turns_off_the_turn_timer(int? turnSeconds, int forcedAfter)
    {
        // The player is dealt the three of spades and so has the opening turn.
        using var practice = new Practice(GamePlayType.Solo, 4, 5, _ => ScriptedDeal.Hands(5, (0, ["0_3"])), turnSeconds);
        // An idle seat plays nothing, which leaves the timer as the only source of a move.
        practice.Seat.Idle = true;
        var g = practice.G;
        // Timing starts once the dealing animation is over, so its length does not count towards
        // the turn.
        Assert.True(practice.RunUntil(() => g.allPlayers[0].hasTurn && g.DealingAnimation is { } d && !d.isAnimating(), 30), "the opening turn never came");
        if (forcedAfter < 0)
        {
            Assert.False(practice.RunUntil(() => g.MovesApplied > 0, 120), "a turn without a timer ran out");
            Assert.True(g.allPlayers[0].hasTurn);
            Assert.False(g.isGameFreeze);
            Assert.False(g.IsMoveTimerRunning);
            Assert.Equal(1, g.allPlayers[0].SeatUi()!.TimerTarget);
            return;
        }
        // The move must fall in a window of four seconds around the expected time: between 20 and
        // 24 s for 22, between 43 and 47 s for 45.
        Assert.False(practice.RunUntil(() => g.MovesApplied > 0, forcedAfter - 2), "the turn ran out early");
        Assert.True(practice.RunUntil(() => g.MovesApplied > 0, 4), "the turn did not run out on time");
        Assert.True(g.lastPlayedMoveOnTable.expiredTimer);
        // A forced opening must still contain the opening card.
        Assert.Contains("0_3", g.lastPlayedMoveOnTable.listOfCardsInMove);
    }

    /// <summary>
    /// The values just outside both ends of the range; 0 is inside it and turns the timer off.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(PracticeTable.MaxTurnSeconds + 1)]
    public void A_turn_timer_out_of_range_is_refused(int seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PracticeTable(GamePlayType.Solo, 4, seconds));
}
