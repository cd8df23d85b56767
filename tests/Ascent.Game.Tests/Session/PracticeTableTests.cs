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
        public Practice(GamePlayType mode, int seats, int seed, Func<int, string[][]?>? dealPlan = null, Level level = Level.Easy)
        {
            World = new OnlineWorld();
            Table = new PracticeTable(mode, seats) { Level = level };
            var player = World.NewPlayer("alice", "Alice");
            player.Host.Random.Reseed(seed);
            ScoreData.RegisterType(player.Client);
            SwapPacket.RegisterType(player.Client);
            player.SignedIn();
            Seat = new TableSeat(player, seed * 7919, Table) { RematchVote = false };
            Seat.Deal.Plan = dealPlan;
            player.Host.Scenes.Register(GameScene.SceneName, scene => GameScene.Build(scene, Seat.Services));
            Seat.Do(() => Table.Begin(player.Network, player.Settings, player.UserId, () => player.Host.Scenes.Load(GameScene.SceneName), e => Failure = e));
            World.Run(0.2);
        }

        public OnlineWorld World { get; }
        public PracticeTable Table { get; }
        public TableSeat Seat { get; }
        public string? Failure { get; private set; }
        public GameController G => Seat.G;

        public bool RunUntil(Func<bool> done, double seconds)
        {
            for (var i = 0; i < seconds / 0.05; i++)
            {
                if (done())
                    return true;
                World.RunFrames(3);
                Seat.Drive();
                World.Settle();
            }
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
        Assert.Equal(0, g.StandInCount);
        Assert.True(g.allPlayers[0].isLocalPlayer);
        Assert.All(g.allPlayers.Skip(1), p => Assert.StartsWith("Computer ", p.model.playerName));

        var delays = new List<double>();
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
        Assert.Equal(g.currentRoundNumber * seats * (seats - 1) / 2, totals.Sum());
        if (mode == GamePlayType.TwoVTwo)
            Assert.Equal(1, new[] { totals[0] + totals[2], totals[1] + totals[3] }.Count(t => t >= g.currentMaxScore));
        else
            Assert.Equal(1, totals.Count(t => t >= g.currentMaxScore));
        // Computer seats wait their usual delay, longer in the swap.
        Assert.NotEmpty(delays);
        Assert.All(delays, d => Assert.InRange(d, 1.0, 3.0 + Ascent.Game.Rules.PlayerControllerAI.ExtraTimeForCardSwaping));
        Assert.Contains(delays, d => d <= 3.0);
        Assert.Empty(g.RefusedMessages);
        var records = practice.Seat.Records;
        Assert.Equal((0, 0, 0, 0, 0, 0), (records.Wins, records.Losses, records.Points, records.GameWins, records.GamesPlayed, records.ChatRounds));
        Assert.Empty(records.FirstRounds);
        Assert.Empty(records.TournamentRecords);
    }

    [Fact]
    public void A_computer_seat_holding_the_lowest_card_opens_with_it_when_no_spade_is_dealt()
    {
        // Two seats, no spade and no three of hearts dealt: the three of diamonds at the computer's seat is the lowest card.
        var rest = new Queue<string>(Ascent.Rules.Cards.CardCatalog.All.Select(c => c.cardKey)
            .Where(k => !k.StartsWith("0_", StringComparison.Ordinal) && k is not "1_3" and not "2_3"));
        string[] Hand(params string[] fixedCards) => [.. fixedCards, .. Enumerable.Range(0, 18 - fixedCards.Length).Select(_ => rest.Dequeue())];
        string[][] hands = [Hand(), Hand("2_3")];
        using var practice = new Practice(GamePlayType.PVP, 2, 6, _ => hands);
        var g = practice.G;
        Assert.True(practice.RunUntil(() => g.MovesApplied > 0, 10));
        var first = g.lastPlayedMoveOnTable;
        Assert.True(g.IsComputerSeat(g.allPlayers[first.playerNumber].model.photonNetworkId));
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
        var other = practice.World.NewPlayer("bob", "Bob").SignedIn();
        other.Do(n => n.JoinRoom(room.Name));
        practice.World.Run(0.2);
        Assert.False(other.Get(n => n.IsInRoom()));
        Assert.Equal(1, practice.Seat.Player.Get(n => n.GetCurrentRoom()!.PlayerCount));
    }

    [Theory]
    [InlineData(GamePlayType.Solo, 3)]
    [InlineData(GamePlayType.TwoVTwo, 2)]
    [InlineData(GamePlayType.PVP, 4)]
    [InlineData(GamePlayType.Foa21, 4)]
    [InlineData(GamePlayType.None, 4)]
    public void A_practice_table_takes_only_the_seats_its_mode_allows(GamePlayType mode, int seats) =>
        Assert.Throws<ArgumentException>(() => new PracticeTable(mode, seats));
}
