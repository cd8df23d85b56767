/*
 * Plays whole games between four simulated clients in one process, with time moving only when Run
 * advances it. The constructor connects the clients, creates and fills a room, publishes the seats
 * and loads the game scene, calling Run between steps so that each has spread before the next
 * depends on it. PlayGame and PlayUntilMoves then alternate 0.1 s of Run with a Drive of each
 * member, which acts through the seat's interface as a player would. Dispose ends the hosts and
 * then deletes their data.
 */
using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Server;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;
using Ascent.Rules.Deck;

namespace Ascent.Bench.Session;

/// <summary>
/// Four app hosts on the in-process realtime service with virtual clocks, each with its table, and
/// players who act through the seat's taps 0.1 s after something waits for them (the move search chooses).
/// </summary>
sealed class BenchTable : IDisposable
{
    sealed class Member
    {
        public required AppHost Host;
        public required RealtimeClient Client;
        public required NetworkManager Network;
        public required GameSessionServices Services;
        /// <summary>
        /// Virtual time at which this member was first seen with something to do; null while
        /// nothing waits for it.
        /// </summary>
        public TimeSpan? WaitingSince;
        public GameController? Game => Host.Scenes.Active?.Singletons.Get<GameController>();
    }

    static readonly string[] Ids = ["a", "b", "c", "d"];
    readonly AppHost m_serverClock;
    readonly List<Member> m_members = new();
    readonly string m_root = Path.Combine(Path.GetTempPath(), "ascent-bench", Guid.NewGuid().ToString("N"));

    readonly TimeSpan m_frame;

    /// <param name="framesPerSecond">The hosts' frame rate: the rules and timers run the same at any rate,
    /// while each frame updates every view of the table, so a lower rate measures the session more than the drawing.</param>
    public BenchTable(int seed, GamePlayType mode = GamePlayType.Solo, int framesPerSecond = 60)
    {
        m_frame = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        m_serverClock = new AppHost(new AppHostOptions { Name = "server", FrameInterval = m_frame });
        var server = new InProcessRealtimeServer(new RoomServer(new RoomServerOptions(), t => AuthenticationResult.Accepted(t!), m_serverClock.TimeProvider));
        foreach (var id in Ids)
        {
            // The id's character code gives each host its own repeatable seed: with seed 1, "a"
            // gets 7 + 97 = 104 and "d" gets 107.
            var host = new AppHost(new AppHostOptions { Name = id, DataRoot = Path.Combine(m_root, id), RandomSeed = seed * 7 + id[0], FrameInterval = m_frame });
            var client = new RealtimeClient(server, host.SynchronizationContext, host.TimeProvider);
            TablePacketTypes.RegisterScoreData(client);
            TablePacketTypes.RegisterSwapPacket(client);
            var adapter = new PhotonClientHandler(client, user => user);
            var settings = new GlobalGameManager(host.Settings);
            var network = new NetworkManager();
            var user = new BenchUser(id);
            var services = new GameSessionServices(network, new IndexHandler(() => settings.CurrentGamePlayType), settings, user, new SystemEventCannon())
            {
                DealRandom = new SystemRandomSource(seed * 13 + id[0]),
            };
            host.Pump(() => network.SetupNetworkManager(user, adapter, null, settings));
            m_members.Add(new Member { Host = host, Client = client, Network = network, Services = services });
        }
        Run(0.1);
        var props = new PropertyTable { ["gamePlayType"] = (int)mode, ["gameCategory"] = (int)GameCategory.Tournament, ["gameRoomType"] = (int)GameRoomType.Public };
        Do(0, m => m.Network.CreateRoom(new RoomOptions { MaxPlayers = 4, PlayerTtl = -1, CustomRoomProperties = props }, null));
        Run(0.1);
        var room = m_members[0].Client.CurrentRoom!.Name;
        for (var i = 1; i < 4; i++)
            Do(i, m => m.Network.JoinRoom(room));
        Run(0.1);
        var start = new PropertyTable();
        // Seats follow the order of the ids, so ts_a is 0 and ts_d is 3; the index property below
        // holds the same mapping as one value.
        for (var i = 0; i < 4; i++)
            start["ts_" + Ids[i]] = i;
        start["ts_roomIndx"] = IndexHandler.GetJsonObject(Ids.Select((id, i) => new KeyValuePair<string, int>(id, i)));
        Do(0, m => m.Network.UpdateCurrentRoomCustomProperties(start));
        Run(0.1);
        foreach (var m in m_members)
        {
            var member = m;
            m.Host.Scenes.Register(GameScene.SceneName, scene => GameScene.Build(scene, member.Services));
            m.Host.Scenes.Load(GameScene.SceneName);
        }
        Run(0.1);
    }

    public GameController Game(int member) => m_members[member].Game!;

    void Do(int member, Action<Member> action) => m_members[member].Host.Pump(() => action(m_members[member]));

    public void Run(double seconds)
    {
        // Rounding makes up for a frame length cut to whole ticks: 0.1 s at 60 frames per second
        // gives 6 frames. The rate has to be above 5, or 0.1 s rounds to no frames and time stands
        // still.
        var frames = (int)Math.Round(seconds / m_frame.TotalSeconds);
        var step = m_frame;
        for (var f = 0; f < frames; f++)
        {
            m_serverClock.Advance(step);
            foreach (var m in m_members)
                m.Host.Advance(step);
        }
        // These rounds move no time. They let messages between the hosts settle, since work done
        // by one host can queue more for a host already pumped in the same round.
        for (var i = 0; i < 10; i++)
            foreach (var m in m_members)
                m.Host.Pump();
    }

    /// <summary>Plays until every member sees the game finished; returns the moves applied on the first member.</summary>
    public int PlayGame(double maxSeconds = 5000)
    {
        // The limit counts virtual seconds, not real ones. The check comes before the step, so a
        // game already finished returns at once.
        for (var t = 0.0; t < maxSeconds; t += 0.1)
        {
            if (m_members.All(m => m.Game?.currentGameState == GameState.gameFinished))
                return Game(0).MovesApplied;
            Run(0.1);
            foreach (var m in m_members)
                Drive(m);
        }
        throw new InvalidOperationException("the game did not end");
    }

    /// <summary>Plays until the first move of the game is applied everywhere (a table in the middle of play).</summary>
    public void PlayUntilMoves(int moves)
    {
        // Waits until each member has applied at least the given number of moves. After 600
        // virtual seconds it returns without an exception, unlike PlayGame.
        for (var t = 0.0; t < 600 && m_members.Any(m => (m.Game?.MovesApplied ?? 0) < moves); t += 0.1)
        {
            Run(0.1);
            foreach (var m in m_members)
                Drive(m);
        }
    }

    public RoomMember MemberOfSeat(int seat) =>
        m_members[0].Client.CurrentRoom!.FindByUserId(Game(0).allPlayers[seat].model.photonNetworkId)!;

    static void Drive(Member m)
    {
        var game = m.Game;
        if (game is null)
            return;
        Action? pending = null;
        // An open score screen is dealt with before any turn, except once the game is finished,
        // when nothing more is pressed.
        if (game.scoreUi is { IsShowing: true } scores && game.currentGameState != GameState.gameFinished)
            pending = scores.ContinueButtonPressed;
        else if (game.allPlayers.Find(p => p.isLocalPlayer) is { hasTurn: true } local && game.DealingAnimation?.isAnimating() != true)
        {
            if (game.currentGameState == GameState.gamePlaying && game.currentTurn == local.playerNumber)
                pending = () => Play(game, local);
            else if (game.currentGameState == GameState.cardSwapping && local.playerNumber == game.GetLastRoundWinningPlayer() && !local.swapCardSelectedAndSent)
                pending = () =>
                {
                    var ui = game.SeatUi(local)!;
                    ui.TapCard(0);
                    ui.MoveButtonPressed();
                };
        }
        if (pending is null)
        {
            m.WaitingSince = null;
            return;
        }
        // The first pass only notes the time; the action follows in a later pass, once 0.1 s has
        // gone by. If the wait ends before that, the branch above clears the note.
        m.WaitingSince ??= m.Host.Clock.RealTime;
        if ((m.Host.Clock.RealTime - m.WaitingSince.Value).TotalSeconds < 0.1)
            return;
        m.WaitingSince = null;
        m.Host.Pump(pending);
    }

    static void Play(GameController game, PlayerController local)
    {
        var hand = local.carDeck;
        var ui = game.SeatUi(local)!;
        var senior = game.seniorPlayer == local.playerNumber;
        var move = game.firstGameStartingTurn ? hand.GetBestFirstMove() : hand.GetBestPossibleMove(game.highestMoveOnTable, senior);
        // Taps go by position in the hand, so each key is looked up just before its tap.
        foreach (var key in move.listOfCardsInMove)
            ui.TapCard(hand.GetAllCardKeys().IndexOf(key));
        if (move.listOfCardsInMove.Count > 0 && ui.IsMoveButtonShown)
        {
            ui.MoveButtonPressed();
            return;
        }
        // Reached when the search found no move or the move button did not show for it. The
        // selected cards are put back first, so that they play no part in the pass or the single
        // card below.
        hand.RelaxAllCards();
        if (!senior)
        {
            ui.PassButtonPressed();
            return;
        }
        // A senior player does not pass here, so it falls back to playing the first card of its
        // hand.
        ui.TapCard(0);
        ui.MoveButtonPressed();
    }

    public void Dispose()
    {
        foreach (var m in m_members)
            m.Host.Dispose();
        m_serverClock.Dispose();
        try
        {
            // The folder goes last, after the hosts that use it as their data root. It lies under
            // the temporary path, so a failed delete is ignored.
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
