using System.Diagnostics;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Rules.Cards;
using Ascent.Rules.Moves;
using Ascent.Rules.Packets;

namespace Ascent.Bench.Realtime;

/// <summary>
/// Real games at refereed tables: every seat says it is ready, then every 500 ms the seat on turn plays
/// the lowest single that beats the table (the opening card first) or passes, from what its own client was
/// told. The time from the move's call to the referee's publication of it, at the mover, goes to the recorder.
/// </summary>
public static class RefereedTraffic
{
    const int Seats = 4;
    static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(500);

    sealed class Seat(LoadPlayer player)
    {
        public LoadPlayer Player { get; } = player;
        // The referee seats members in the order they joined: by actor number, once the table is full.
        public int Number = -1;
        // Touched only on the player's own context.
        public long SentAt;
        public string? AnsweredRs;
    }

    public static List<Task> Start(LoadPlayer[] players, int rooms, LatencyRecorder recorder, CancellationToken stop)
    {
        var seats = players.Select(p => new Seat(p)).ToArray();
        foreach (var seat in seats)
        {
            var s = seat;
            s.Player.Client.RoomPropertiesChanged += (changes, sender) =>
            {
                if (sender is not null || !changes.ContainsKey("rs"))
                    return;
                if (s.SentAt != 0)
                {
                    recorder.Record(s.SentAt);
                    s.SentAt = 0;
                }
                if (changes["gs"] is 2)
                    s.Player.Client.Rpc("ClientIsReadyForGame", RpcTarget.AllBuffered, s.Player.Client.UserId!);
            };
            s.Player.Do(c => c.Rpc("ClientIsReadyForGame", RpcTarget.AllBuffered, c.UserId!));
        }
        return Enumerable.Range(0, rooms).Select(r => Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromTicks(Tick.Ticks * r / rooms));
            using var timer = new PeriodicTimer(Tick);
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
                for (var s = 0; s < Seats; s++)
                {
                    var seat = seats[r * Seats + s];
                    seat.Player.Do(c => PlayIfOnTurn(seat, c));
                }
        })).ToList();
    }

    static void PlayIfOnTurn(Seat seat, RealtimeClient client)
    {
        if (client.CurrentRoom is not { } room || room.CustomProperties is not { } p || p["gs"] is not (0 or 3) || p["rs"] is not string rsText)
            return;
        if (seat.Number < 0)
            seat.Number = room.Members.OrderBy(m => m.ActorNumber).ToList().FindIndex(m => m.IsLocal);
        if (!RoundStatePacket.TryFromJson(rsText, out var rs) || rs.playerWithTurn != seat.Number || seat.AnsweredRs == rsText + p["lpm"])
            return;
        if (p["cards_" + client.UserId] is not string[] hand)
            return;
        seat.AnsweredRs = rsText + p["lpm"];
        if (p["gs"] is 3)
        {
            // The round's winner gives back its lowest card, which the rules always allow.
            client.Rpc("SetSwapCardB", RpcTarget.All, hand.OrderBy(CardData.GetCardMaxWeight).First(), client.UserId!);
            return;
        }
        var move = new Move(seat.Number, 0);
        if (p["crn"] is 1 && p["fck"] is string opening && hand.Contains(opening))
            move.listOfCardsInMove.Add(opening);
        else
        {
            var highest = rs.seniorPlayer == seat.Number || p["lpm"] is not string lpm || !MoveJson.TryParse(lpm, out var m, out _) ? new Move(0, 0) : m;
            foreach (var key in hand.OrderBy(CardData.GetCardMaxWeight))
            {
                var single = new Move(seat.Number, 0);
                single.listOfCardsInMove.Add(key);
                single.InitAndSortMove();
                if (highest.listOfCardsInMove.Count == 0 || MoveValidator.CompareMove(single, highest) == ComparitorResults.MoveABigger)
                {
                    move.listOfCardsInMove.Add(key);
                    break;
                }
            }
        }
        seat.SentAt = Stopwatch.GetTimestamp();
        client.Rpc("OnPlayerMadeAMoveReplicated", RpcTarget.All, MoveJson.ToJson(move));
    }
}
