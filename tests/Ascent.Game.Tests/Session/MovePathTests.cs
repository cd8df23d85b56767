using System.Diagnostics;
using Ascent.Engine.Scenes;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Session;

/// <summary>The classes a played move passes through, from the tap to the next seat's turn on its own member.</summary>
public class MovePathTests(ITestOutputHelper output)
{
    // The turn highlight coming up is the next seat's buttons appearing: it records the stack that did it.
    sealed class TurnProbe : Behaviour
    {
        public readonly List<StackTrace> Shown = new();

        protected override void OnEnable() => Shown.Add(new StackTrace());
    }

    [Fact]
    public void A_move_reaches_the_next_seats_turn_through_the_channel_and_one_trip_through_the_server()
    {
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, GameRoomType.Private, seed: 5);
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        // Per member: the path of the last frame a tap sent it, then the path of its own seat's next turn.
        List<string>? sent = null, shown = null;
        var traces = new List<(TurnProbe Probe, Func<List<string>?> Tapped, Action Forget)>();
        foreach (var seat in table.Seats)
        {
            var probe = seat.Local!.SeatUi()!.turnHighlight.AddComponent(new TurnProbe());
            List<string>? tapped = null;
            table.Gates[seat.UserId].FrameReceived += _ =>
            {
                var path = CallPath.Of(new StackTrace());
                if (!path.Contains("Button"))
                    return;
                tapped = CallPath.Between(path, "Button", "InProcessLink");
                probe.Shown.Clear();
            };
            traces.Add((probe, () => tapped, () => tapped = null));
        }
        bool Traced()
        {
            foreach (var (probe, tapped, forget) in traces)
            {
                if (tapped() is not { } from || probe.Shown.Count == 0)
                    continue;
                // A turn given by a publication (a timed-out seat, a round start) is not the move's.
                var turn = CallPath.Between(CallPath.Of(probe.Shown[0]), "RealtimeClient", "PlayerUI");
                if (turn.Contains("RemoteCallTable"))
                {
                    (sent, shown) = (from, turn);
                    return true;
                }
                forget();
            }
            return false;
        }
        Assert.True(table.RunUntil(Traced, 60), "no move was traced to a turn on another member");
        var path = sent!.Concat(shown!).ToList();
        output.WriteLine($"{path.Count - 1} hops: {string.Join(" > ", path)}");
        Assert.Empty(table.Divergences);
        // The seat hands its move to the channel, the channel hands the call to the table's call table:
        // no layer of the table's between them and the realtime client, and one trip through the server.
        Assert.Equal(["Button", "PlayerUI", "PlayerController", "TableChannel", "RealtimeClient"], sent!.Take(5));
        Assert.Equal(["RealtimeClient", "TableChannel", "RemoteCallTable", "GameController", "PlayerController", "PlayerUI"], shown!);
        Assert.Equal(1, path.Count(c => c == "RoomServer"));
    }
}
