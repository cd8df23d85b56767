using Ascent.Rules.Table;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Referee;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// A whole table in one process: two to four app hosts on the in-process realtime service with
/// virtual clocks, the room set up as the room handlers would leave it, the game scene on every host,
/// and "human" seats played through taps. Every step compares the members' copies of the table.
/// A refereed table is a server-master room whose referee seats, starts and runs the table.
/// </summary>
public sealed class TableWorld : IDisposable
{
    public static readonly string[] Names = ["alice", "bob", "carol", "dave"];

    readonly List<string> m_divergences = new();
    readonly LoggerFactory m_serverLogs;

    public TableWorld(int seats, GamePlayType mode, GameCategory category = GameCategory.Casual, GameRoomType roomType = GameRoomType.Public, int seed = 1,
        Action<TableSeat>? beforeTable = null, bool? ownedHands = null, bool serverMaster = false, bool refereed = false,
        GamePlayType? gatherIn = null, Action<TableWorld>? gather = null)
    {
        // As the room handlers make them: a public room keeps each hand to its owner and the master.
        OwnedHands = ownedHands ?? (roomType == GameRoomType.Public || refereed);
        serverMaster |= refereed;
        m_serverLogs = new LoggerFactory([ServerLog]);
        World = new OnlineWorld(refereed ? new RoomServerOptions { Referee = room => Referee = new TableReferee(room, RefereeTimes.Casual, RefereeDeal) } : null,
            refereed ? m_serverLogs.CreateLogger<RoomServer>() : null);
        RefereeDeal = new ScriptedDeal(seed * 7919 + 97);
        Mode = mode;
        SeatCount = seats;
        for (var i = 0; i < seats; i++)
        {
            var player = World.NewPlayer(Names[i], Names[i].ToUpperInvariant()[..1] + Names[i][1..], out var gate);
            Gates[Names[i]] = gate;
            player.Host.Random.Reseed(seed * 31 + i);
            TablePacketTypes.RegisterScoreData(player.Client);
            TablePacketTypes.RegisterSwapPacket(player.Client);
            player.SignedIn();
            Seats.Add(new TableSeat(player, seed * 7919 + i));
        }
        if (refereed && roomType == GameRoomType.Private)
        {
            RoomName = GatherPrivateRoom(category, gatherIn ?? mode, beforeTable, gather);
            return;
        }
        var props = new PropertyTable { ["gamePlayType"] = (int)mode, ["gameCategory"] = (int)category, ["gameRoomType"] = (int)roomType };
        Seats[0].Player.Do(n => n.CreateRoom(new RoomOptions { MaxPlayers = seats, PlayerTtl = -1, CustomRoomProperties = props, CustomRoomPropertiesForLobby = ["gamePlayType", "gameCategory", "gameRoomType"],
            OwnedKeyPrefixes = OwnedHands ? [TableProtocol.CardsPrefix, TableProtocol.SwapPrefix] : [], ServerMaster = serverMaster }, null));
        World.Run(0.1);
        RoomName = Seats[0].Player.Get(n => n.GetCurrentRoom()!.Name);
        foreach (var seat in Seats.Skip(1))
            seat.Player.Do(n => n.JoinRoom(RoomName));
        World.Run(0.1);
        if (refereed)
        {
            // The referee seats the table, closes it and has every member load the game scene, as the app follows it.
            foreach (var seat in Seats)
            {
                beforeTable?.Invoke(seat);
                var s = seat;
                s.Player.Host.Scenes.Register(GameScene.SceneName, scene => GameScene.Build(scene, s.Services));
                s.Player.Client.LevelLoadRequested += scene =>
                {
                    if (scene == GameScene.SceneName)
                        s.Player.Host.Scenes.Load(scene);
                };
            }
            World.Run(TableSeating.SceneLoadDelay.TotalSeconds + 0.2);
            if (Seats.FirstOrDefault(s => s.Game is null) is { } unloaded)
                throw new InvalidOperationException($"{unloaded} has no table: the referee did not start it");
            return;
        }
        // What the master's room handler publishes at the game start: each player's seat and the seat map.
        var start = new PropertyTable();
        var map = new List<KeyValuePair<string, int>>();
        for (var i = 0; i < seats; i++)
        {
            start["ts_" + Names[i]] = i;
            map.Add(new(Names[i], i));
        }
        start["ts_roomIndx"] = IndexHandler.GetJsonObject(map);
        Seats[0].Player.Do(n => n.UpdateCurrentRoomCustomProperties(start));
        World.Run(0.1);
        foreach (var seat in Seats)
        {
            beforeTable?.Invoke(seat);
            var s = seat;
            s.Player.Host.Scenes.Register(GameScene.SceneName, scene => GameScene.Build(scene, s.Services));
            s.Player.Host.Scenes.Load(GameScene.SceneName);
        }
        World.Run(0.1);
    }

    /// <summary>
    /// A refereed private room gathered as the app gathers it: the first seat makes it with the referee
    /// chosen, the others join it by name, the test's <paramref name="gather"/> switches mode and teams
    /// through the room handlers, and the owner presses Play; the server loads the game scene.
    /// </summary>
    string GatherPrivateRoom(GameCategory category, GamePlayType gatherIn, Action<TableSeat>? beforeTable, Action<TableWorld>? gather)
    {
        foreach (var seat in Seats)
        {
            beforeTable?.Invoke(seat);
            var s = seat;
            s.Player.Host.Scenes.Register(GameScene.SceneName, scene => GameScene.Build(scene, s.Services));
            s.Player.Client.LevelLoadRequested += scene =>
            {
                if (scene != GameScene.SceneName)
                    return;
                s.Player.Host.Scenes.Load(scene);
                s.Player.Commencing.OnEnteredGame();
            };
            s.Player.Gathering();
        }
        var owner = Seats[0].Player;
        owner.Settings.RefereedPrivateTables = true;
        owner.Rooms(c => c.CreateOrJoinRoom(category, gatherIn, GameRoomType.Private, null, null));
        World.Run(0.2);
        var name = owner.Client.CurrentRoom?.Name ?? throw new InvalidOperationException("the owner made no room");
        foreach (var seat in Seats.Skip(1))
        {
            seat.Player.Rooms(c => c.JoinRoom(name, null));
            World.Run(0.2);
        }
        gather?.Invoke(this);
        owner.Rooms(c => c.SendStartGameRequest());
        World.Run(TableSeating.SceneLoadDelay.TotalSeconds + 0.3);
        if (Seats.FirstOrDefault(s => s.Game is null) is { } unloaded)
            throw new InvalidOperationException($"{unloaded} has no table: the referee did not start it");
        return name;
    }

    /// <summary>What the realtime server of a refereed table logged (its referee's refusals among it).</summary>
    public ListLogs ServerLog { get; } = new();

    /// <summary>The server's referee of a refereed table.</summary>
    public TableReferee? Referee { get; private set; }

    /// <summary>The referee's dealer's random source (its deals may be scripted).</summary>
    public ScriptedDeal RefereeDeal { get; }

    /// <summary>The room delivers a hand only to its owner and the master client.</summary>
    public bool OwnedHands { get; }

    public OnlineWorld World { get; }
    public GamePlayType Mode { get; }
    public int SeatCount { get; }
    public string RoomName { get; }
    public List<TableSeat> Seats { get; } = new();
    public Dictionary<string, GatedTransport> Gates { get; } = new();

    /// <summary>Seats whose member is connected and has a table.</summary>
    public IEnumerable<TableSeat> Live => Seats.Where(s => s.Connected && s.Game is { HasLeft: false });

    public TableSeat Master => Seats.First(s => s.Player.Client.IsMasterClient);

    /// <summary>The room on the server, for the server's own writes and calls.</summary>
    public RoomServer Server => World.Server;

    public TableSeat this[string userId] => Seats.First(s => s.UserId == userId);

    public IReadOnlyList<string> Divergences => m_divergences;

    readonly Dictionary<GameController, RoundRules> m_rules = new();

    /// <summary>The rules check of a member's current table (a new one for a rebuilt table).</summary>
    public RoundRules RulesOf(TableSeat seat)
    {
        var g = seat.G;
        if (!m_rules.TryGetValue(g, out var rules))
            m_rules[g] = rules = new RoundRules(seat.UserId);
        return rules;
    }

    /// <summary>Round ends checked against the rules, over every member.</summary>
    public int RoundsChecked => m_rules.Values.Sum(r => r.RoundsChecked);

    public int Checks { get; private set; }

    public int DealtPerRound => SeatCount switch { 4 => 54, 3 => 39, _ => 36 };

    /// <summary>Runs the table for that long in small steps, the humans acting and every step checked.</summary>
    public void Run(double seconds, double step = 0.05)
    {
        var steps = (int)Math.Round(seconds / step);
        for (var i = 0; i < steps; i++)
            Step(step);
    }

    /// <summary>One step of whole frames (0.05 s is three frames).</summary>
    public void Step(double step = 0.05)
    {
        World.RunFrames(Math.Max(1, (int)Math.Round(step * 60)));
        foreach (var seat in Seats)
            seat.Drive();
        World.Settle();
        Check();
    }

    /// <summary>Steps until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds, double step = 0.05)
    {
        var steps = (int)Math.Round(maxSeconds / step);
        for (var i = 0; i < steps; i++)
        {
            if (done())
                return true;
            Step(step);
        }
        return done();
    }

    public bool AllIn(GameState state) => Live.All(s => s.G.currentGameState == state);

    /// <summary>Plays until every live member sees the game finished.</summary>
    public bool PlayGame(double maxSeconds = 3000) => RunUntil(() => AllIn(GameState.gameFinished), maxSeconds);

    /// <summary>The members' copies must agree: hands, table move, turn, senior seat, scores, target, round and state.</summary>
    public void Check()
    {
        var live = Live.ToList();
        if (live.Count == 0 || live.Any(s => s.G.allPlayers.Count != SeatCount))
            return;
        foreach (var seat in live)
        {
            var rules = RulesOf(seat);
            var before = rules.Faults.Count;
            rules.Observe(seat.G);
            foreach (var fault in rules.Faults.Skip(before))
                Diverged(fault);
        }
        // Each member plays the swap's exchange for a second from when the call reached it; the hands
        // agree again when every member has played it.
        if (live.Any(s => s.G.swapUi is { IsExchanging: true }))
            return;
        // A member that pressed the rematch has set its scores to 0 for the new game while the others
        // still show the finished one; the copies agree again at the new game's first deal.
        if (live.Any(s => s.G.currentGameState == GameState.gameFinished && s.G.currentRoundNumber == 0))
            return;
        Checks++;
        var first = Snapshot(live[0].G, withHands: false);
        foreach (var seat in live.Skip(1))
        {
            var other = Snapshot(seat.G, withHands: false);
            if (other != first)
                Diverged($"{seat} differs from {live[0]}:\n  {other}\n  {first}\n  refused by {seat}: {string.Join("; ", seat.G.RefusedMessages.TakeLast(3))}\n  refused by {live[0]}: {string.Join("; ", live[0].G.RefusedMessages.TakeLast(3))}");
        }
        // A hand is compared between the copies that are told it; the others hold its size, compared above.
        for (var s = 0; s < SeatCount; s++)
        {
            var knowing = live.Where(m => m.G.allPlayers[s].carDeck.HiddenCount == 0).ToList();
            var seat = s;
            if (OwnedHands && knowing.FirstOrDefault(m => m.G.allPlayers[seat].carDeck.Count > 0 && !m.G.allPlayers[seat].isLocalPlayer && !m.Player.Client.IsMasterClient) is { } told)
                Diverged($"{told} knows the hand of seat {s}");
            var hands = knowing.Select(m => string.Join(",", m.G.allPlayers[seat].carDeck.GetAllCardKeys().Order(StringComparer.Ordinal))).Distinct().ToList();
            if (hands.Count > 1)
                Diverged($"the copies of seat {s}'s hand differ: {string.Join(" / ", hands)}");
        }
        foreach (var seat in live)
        {
            CheckCards(seat);
            CheckTurn(seat);
        }
    }

    // Finished seats are skipped: in play, the seat with the turn always holds cards.
    void CheckTurn(TableSeat seat)
    {
        var g = seat.G;
        if (g.currentGameState != GameState.gamePlaying || g.HowManyPlayersHaveFinished() == g.allPlayers.Count || g.modifications.ContainsKey("allFinished"))
            return;
        if (g.allPlayers[g.currentTurn].carDeck.Count == 0)
            Diverged($"{seat}: the turn is with seat {g.currentTurn}, whose hand is empty");
    }

    void CheckCards(TableSeat seat)
    {
        var game = seat.G;
        if (game.currentRoundNumber == 0)
            return;
        var held = game.allPlayers.SelectMany(p => p.carDeck.GetAllCardKeys()).ToList();
        if (held.Distinct().Count() != held.Count)
            Diverged($"{seat}: a card is held twice");
        // A copy rebuilt from the room's properties does not know which cards were played before.
        if (game.CopyRestoredThisRound)
            return;
        var all = held.Concat(game.PlayedThisRound).ToList();
        var hidden = game.allPlayers.Sum(p => p.carDeck.HiddenCount);
        if (all.Distinct().Count() != all.Count)
            Diverged($"{seat}: a card is held or played twice");
        else if (all.Count + hidden != DealtPerRound && game.currentGameState != GameState.roundFinished && game.currentGameState != GameState.gameFinished && all.Count > 0)
            Diverged($"{seat}: {all.Count} cards in hands and played and {hidden} hidden, {DealtPerRound} dealt (state {game.currentGameState})");
    }

    void Diverged(string what)
    {
        if (m_divergences.Count < 20)
            m_divergences.Add(what);
    }

    /// <summary>One copy of the table as text; without hands, each hand is only its size.</summary>
    public static string Snapshot(GameController g, bool withHands = true)
    {
        var hands = string.Join(" | ", g.allPlayers.Select(p => withHands
            ? string.Join(",", p.carDeck.GetAllCardKeys().Order(StringComparer.Ordinal)) + (p.carDeck.HiddenCount > 0 ? $"+{p.carDeck.HiddenCount} hidden" : "")
            : p.carDeck.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var scores = string.Join(" ", g.allPlayers.Select(p => g.GetScore(p.playerNumber)).Select(s => s.total + "/" + s.round));
        var table = string.Join(",", g.highestMoveOnTable.listOfCardsInMove.Order(StringComparer.Ordinal));
        return $"{g.currentGameState} r{g.currentRoundNumber} ms{g.currentMaxScore} turn{g.currentTurn} senior{g.seniorPlayer} table[{table}] scores[{scores}] hands[{hands}]";
    }

    public void Dispose()
    {
        World.Dispose();
        m_serverLogs.Dispose();
    }
}
