/*
 * Runs two rooms on one server, one judged by a referee that throws on a certain call and one by
 * the real TableReferee. The calls of both rooms are queued first and then delivered by a single
 * Pump, so the fault happens while the other room still has its work to do.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Ascent.Referee;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Tests;

/// <summary>A referee that fails stops judging its own room only.</summary>
public sealed class RefereeFaultTests
{
    /// <summary>
    /// Returning null lets a call or change through, so just a call named "Boom" makes it fail.
    /// </summary>
    sealed class FailingReferee : IRoomReferee
    {
        public void OnMemberJoined(string userId, int actorNumber) { }
        public void OnMemberLeft(string userId, int actorNumber, bool inactive) { }
        public string? OnCall(string userId, int actorNumber, string name, object?[] args) => name == "Boom" ? throw new InvalidOperationException("boom") : null;
        public string? OnPropertiesChange(string userId, int actorNumber, PropertyTable changes) => null;
        public void AfterRelay() { }
        public DateTimeOffset? DueAt => null;
        public void OnTimer(DateTimeOffset now) { }
    }

    [Fact]
    public void A_failing_referee_is_logged_its_room_refuses_from_then_on_and_another_room_plays_on()
    {
        var log = new ListLogger(LogLevel.Information);
        // Counts the rooms made: the first gets the failing referee and later ones a TableReferee,
        // so the bad table must be set up before the good one.
        var made = 0;
        var world = new RealtimeWorld(new RoomServerOptions
        {
            Referee = room => made++ == 0 ? new FailingReferee() : new TableReferee(room),
        }, logger: log);
        var options = new RoomOptions { MaxPlayers = 4, OwnedKeyPrefixes = ["cards_"], ServerMaster = true };
        var (bad, _) = world.Table(2, options, "a1", "a2");
        var (good, _) = world.Table(4, options, "b1", "b2", "b3", "b4");

        // One call before the fault, the fault itself and one after it, all from the same sender
        // so that their order holds.
        bad[0].Do(c => c.Rpc("Chat", RpcTarget.All, "before"));
        bad[0].Do(c => c.Rpc("Boom", RpcTarget.All));
        bad[0].Do(c => c.Rpc("Chat", RpcTarget.All, "after"));
        // All four seats must report ready for the table to deal.
        foreach (var g in good)
            g.Do(c => c.Rpc("ClientIsReadyForGame", RpcTarget.AllBuffered, g.UserId));
        world.Pump();

        Assert.Contains(log.Lines, l => l.Contains("the referee failed and stops"));
        // Nothing goes unjudged after the fault: the failing call and every later one are refused.
        Assert.Contains(bad[1].Rpcs, r => r.Name == "Chat" && (string?)r.Args[0] == "before");
        Assert.DoesNotContain(bad[1].Rpcs, r => r.Name == "Boom" || (r.Name == "Chat" && (string?)r.Args[0] == "after"));
        // The other room's referee dealt its round.
        Assert.All(good, g => Assert.InRange(((string[])g.Client.CurrentRoom!.CustomProperties["cards_" + g.UserId]!).Length, 13, 14));
    }
}
