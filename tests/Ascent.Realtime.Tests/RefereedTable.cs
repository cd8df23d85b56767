using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Referee;
using Ascent.Rules.Cards;
using Ascent.Rules.Deck;
using Ascent.Rules.Moves;
using Ascent.Rules.Packets;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Tests;

/// <summary>A table of four protocol clients the server referees; each sees only what it was told.</summary>
internal sealed class RefereedTable
{
    public RealtimeWorld World { get; }
    public TestClient[] Seats { get; }
    public string Room { get; }
    public TableReferee Referee { get; }
    public ListLogger Log { get; } = new(LogLevel.Information);

    /// <param name="properties">The room's properties when it is made (the game's type, room type, target).</param>
    /// <param name="players">Members of the room of four; a private room starts with them all.</param>
    public RefereedTable(int seed, int target = 21, PropertyTable? properties = null, int players = 4)
    {
        TableReferee? made = null;
        var options = new RoomServerOptions
        {
            Referee = room => made = new TableReferee(room, RefereeTimes.Casual, new SystemRandomSource(seed), target),
        };
        World = new RealtimeWorld(options, logger: Log);
        (Seats, Room) = World.Table(players, new RoomOptions { MaxPlayers = 4, PlayerTtl = 60_000, OwnedKeyPrefixes = ["cards_", "swp_"], ServerMaster = true, CustomRoomProperties = properties ?? new() });
        Referee = made!;
        // A private room waits for its owner, the member who made it, to start it.
        if (properties?["gameRoomType"] is 2)
        {
            Seats[0].Do(c => c.Rpc("RequestStartGame", RpcTarget.AllViaServer));
            World.Pump();
            foreach (var c in Seats)
                c.Events.Clear();
        }
        // The referee seats in the mode's order (in two against two the second to join sits opposite the
        // first): the clients are indexed by their seats.
        if (Told["PlayersIndexes"] is string map && System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(map) is { } seatOf)
            Seats = Seats.OrderBy(s => seatOf[s.UserId]).ToArray();
    }

    public PropertyTable Props(int seat) => Seats[seat].Client.CurrentRoom!.CustomProperties;

    // What a member still at the table was told.
    PropertyTable Told => Seats.First(x => x.Client.IsInRoom).Client.CurrentRoom!.CustomProperties;

    public int? State => Told["gs"] as int?;

    public void Ready(int seat) => Seats[seat].Do(c => c.Rpc("ClientIsReadyForGame", RpcTarget.AllBuffered, Seats[seat].UserId));

    public (int Turn, int Senior) RoundState()
    {
        Assert.True(RoundStatePacket.TryFromJson(Told["rs"] as string, out var rs), string.Join("\n", Log.Lines));
        return (rs.playerWithTurn, rs.seniorPlayer);
    }

    public string[] Hand(int seat) => (string[])Props(seat)["cards_" + Seats[seat].UserId]!;

    /// <summary>The seat with the turn plays the lowest single that beats the table (the opening card first), or passes.</summary>
    public Move HonestMove(int seat)
    {
        var p = Props(seat);
        var hand = Hand(seat);
        var (_, senior) = RoundState();
        var move = new Move(seat, 0);
        if ((int)p["crn"]! == 1 && p["fck"] is string opening && hand.Contains(opening))
            move.listOfCardsInMove.Add(opening);
        else
        {
            var highest = senior == seat || p["lpm"] is not string lpm || !MoveJson.TryParse(lpm, out var m, out _) ? new Move(0, 0) : m;
            foreach (var key in hand.OrderBy(CardData.GetCardMaxWeight))
            {
                var single = new Move(seat, 0);
                single.listOfCardsInMove.Add(key);
                single.InitAndSortMove();
                if (highest.listOfCardsInMove.Count == 0 || MoveValidator.CompareMove(single, highest) == ComparitorResults.MoveABigger)
                {
                    move.listOfCardsInMove.Add(key);
                    break;
                }
            }
        }
        return move;
    }

    public void Send(int seat, Move move) => Seats[seat].Do(c => c.Rpc("OnPlayerMadeAMoveReplicated", RpcTarget.All, MoveJson.ToJson(move)));

    /// <summary>The swap as this seat was told it under its own key, or null.</summary>
    public SwapPacket? SwapTold(int seat) => Props(seat)["swp_" + Seats[seat].UserId] is CustomValue v
        ? (SwapPacket)SwapPacket.DeserializeSwapPacketData(new MemoryStream(v.Payload), v.Payload.Length)
        : null;

    /// <summary>The winner gives back its lowest card, which the rules always allow.</summary>
    public string HonestSwapCard(int winner) => Hand(winner).OrderBy(CardData.GetCardMaxWeight).First();

    public void SendSwapCard(int seat, string key) => Seats[seat].Do(c => c.Rpc("SetSwapCardB", RpcTarget.All, key, Seats[seat].UserId));

    /// <summary>
    /// Plays rounds until the game ends; <paramref name="idle"/> never moves, <paramref name="beforeTurn"/> may
    /// misbehave first; <paramref name="atSwap"/> is told the winner's seat before the winner gives its card;
    /// <paramref name="notReady"/> plays but never says it is ready for the next round.
    /// </summary>
    public void PlayGame(int idle = -1, Action<int>? beforeTurn = null, Action<int>? atSwap = null, int notReady = -1)
    {
        for (var s = 0; s < Seats.Length; s++)
            Ready(s);
        World.Pump();
        for (var step = 0; step < 5000 && State != 1; step++)
        {
            if (State == 2)
            {
                for (var s = 0; s < Seats.Length; s++)
                    if (Seats[s].Client.IsInRoom && s != notReady)
                        Ready(s);
                World.Pump();
                // A seat that never says it is ready is waited for until the break's end.
                if (State == 2)
                {
                    World.Advance(TimeSpan.FromSeconds(46));
                    World.Pump();
                }
                continue;
            }
            var (turn, _) = RoundState();
            if (State == 3 && turn != idle && Seats[turn].Client.IsInRoom)
            {
                atSwap?.Invoke(turn);
                World.Pump();
                if (State == 3)
                    SendSwapCard(turn, HonestSwapCard(turn));
                World.Pump();
                continue;
            }
            if (turn == idle || !Seats[turn].Client.IsInRoom)
            {
                // An idle member's turn runs out; a seat nobody is in is the computer's (a few seconds) or passes at once.
                World.Advance(TimeSpan.FromSeconds(turn == idle ? 23 : 3.5));
                World.Pump();
                continue;
            }
            beforeTurn?.Invoke(turn);
            World.Pump();
            Send(turn, HonestMove(turn));
            World.Pump();
        }
        Assert.True(State == 1, "the game did not end: " + string.Join("\n", Log.Lines.TakeLast(30)));
    }
}
