using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using static Ascent.Realtime.Tests.RealtimeWorld;

namespace Ascent.Realtime.Tests;

/// <summary>Owned room properties (a seat's hand): only the owner and the master client ever receive them.</summary>
public sealed class OwnedKeysTests
{
    static readonly string[] Users = ["user1", "user2", "user3", "rec"];

    static string[] Hand(int seat) => Enumerable.Range(0, 13).Select(i => $"{seat}_{i + 3}").ToArray();

    static RoomOptions Options(bool owned) => new()
    {
        MaxPlayers = 4,
        PlayerTtl = 60_000,
        OwnedKeyPrefixes = owned ? ["cards_"] : [],
        CustomRoomPropertiesForLobby = ["cards_user1", "mode"],
    };

    static byte[] Frame(Operation op, params object?[] values)
    {
        var w = new WireWriter();
        w.WriteByte((byte)op);
        foreach (var v in values)
            w.WriteValue(v);
        return w.ToArray();
    }

    static (RawLink Link, ServerSession Session) Raw(RealtimeWorld world, string user, string room)
    {
        var link = new RawLink();
        var session = world.Server.Connect(world.Tokens.Issue(user, TimeSpan.FromHours(1)), link)!;
        world.Server.Receive(session, Frame(Operation.JoinRoom, room, null, "", null));
        return (link, session);
    }

    /// <summary>Every property table the server sent on this link: the room on joining, then each update.</summary>
    static List<PropertyTable> PropertyTables(RawLink link)
    {
        var tables = new List<PropertyTable>();
        foreach (var frame in link.Frames)
        {
            var r = new WireReader(frame);
            switch ((ServerMessage)r.ReadByte())
            {
                case ServerMessage.JoinedRoom:
                    r.ReadString();
                    r.ReadInt();
                    r.ReadInt();
                    r.ReadTable();
                    tables.Add(r.ReadTable()!);
                    break;
                case ServerMessage.RoomPropertiesChanged:
                    r.ReadInt();
                    tables.Add(r.ReadTable()!);
                    break;
            }
        }
        return tables;
    }

    /// <summary>
    /// A table's life on the wire: the master deals, seats play (a played card is public in "lpm"),
    /// a seat drops and rejoins, the master leaves. A recorder seat checks every frame it got.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Another_seats_hand_never_reaches_a_member_who_is_not_master(bool owned)
    {
        var world = new RealtimeWorld();
        var (c, room) = world.Table(3, Options(owned));
        var (rec, _) = Raw(world, "rec", room);
        world.Pump();

        var deal = new PropertyTable { ["rs"] = "{\"turn\":0}" };
        for (var seat = 0; seat < 4; seat++)
            deal["cards_" + Users[seat]] = Hand(seat);
        c[0].Do(x => x.SetRoomProperties(deal));
        world.Pump();
        // Seat 1 plays its first card: the master publishes what is left and the move itself.
        c[0].Do(x => x.SetRoomProperties(new PropertyTable { ["cards_user2"] = Hand(1)[1..], ["lpm"] = "1_3", ["rs"] = "{\"turn\":2}" }));
        world.Pump();
        // Seat 2 drops and comes back: its rejoin snapshot is the room's table.
        c[2].Do(x => x.LeaveRoom(becomeInactive: true));
        world.Pump();
        c[2].Do(x => x.RejoinRoom(room));
        world.Pump();
        Assert.True(c[2].Client.IsInRoom);
        // The master leaves: user2 takes the table's duties and must see every hand.
        c[0].Do(x => x.LeaveRoom(becomeInactive: false));
        world.Pump();
        Assert.Equal("user2", c[1].Client.CurrentRoom!.MasterClient!.UserId);

        var recTables = PropertyTables(rec);
        var otherHands = recTables.SelectMany(t => t.Keys).Where(k => k.StartsWith("cards_") && k != "cards_rec").Distinct().ToList();
        var otherCards = recTables.SelectMany(t => t).Where(kv => kv.Key != "cards_rec" && kv.Key != "lpm" && kv.Value is string[])
            .SelectMany(kv => (string[])kv.Value!).ToList();
        var third = c[2].Client.CurrentRoom!.CustomProperties;
        var newMaster = c[1].Client.CurrentRoom!.CustomProperties;
        // The new master holds every seat's hand as it stands, whichever mode.
        Assert.Equal(Hand(0), (string[])newMaster["cards_user1"]!);
        Assert.Equal(Hand(2), (string[])newMaster["cards_user3"]!);
        Assert.Equal(Hand(1)[1..], (string[])newMaster["cards_user2"]!);
        Assert.Equal(Hand(2), (string[])third["cards_user3"]!);
        Assert.Contains(recTables, t => t.TryGetValue("cards_rec", out var v) && ((string[])v!).SequenceEqual(Hand(3)));
        if (owned)
        {
            Assert.Empty(otherHands);
            Assert.Empty(otherCards);
            // The others learn only how many cards each seat holds, kept up to date, rejoin included.
            Assert.Equal([13, 12, 13], new[] { "user1", "user2", "rec" }.Select(u => third["count_cards_" + u]));
            Assert.False(third.ContainsKey("cards_user1"));
            Assert.Contains(recTables, t => Equals(t["count_cards_user2"], 12));
            // What the lobby shows of the room leaves the hand out too.
            var lobby = world.Connected("looker");
            lobby.Do(x => x.JoinLobby());
            world.Pump();
            var listed = lobby.RoomLists.SelectMany(l => l).Last(r => r.Name == room);
            Assert.False(listed.CustomProperties.ContainsKey("cards_user1"));
        }
        else
        {
            Assert.Equal(["cards_user1", "cards_user2", "cards_user3"], otherHands.Order());
            Assert.Equal(Hand(0), (string[])third["cards_user1"]!);
        }
    }

    [Fact]
    public void Only_the_master_sets_an_owned_key_and_nobody_sets_a_count()
    {
        var log = new ListLogger(Microsoft.Extensions.Logging.LogLevel.Information);
        var world = new RealtimeWorld(logger: log);
        var (c, _) = world.Table(3, Options(owned: true));
        c[0].Do(x => x.SetRoomProperties(new PropertyTable { ["cards_user2"] = Hand(1) }));
        world.Pump();
        foreach (var m in c)
            m.Take();

        var attempts = new (int Who, PropertyTable Changes)[]
        {
            (1, new() { ["cards_user2"] = new[] { "4_14" } }),          // a seat writing its own hand
            (2, new() { ["cards_user2"] = Array.Empty<string>() }),      // a seat writing another's
            (1, new() { ["ok"] = 1, ["cards_user3"] = new[] { "x" } }), // hidden among other keys
            (0, new() { ["count_cards_user2"] = 1 }),                    // a forged count, even from the master
            (1, new() { ["count_cards_user2"] = 0 }),
        };
        foreach (var (who, changes) in attempts)
        {
            c[who].Do(x => x.SetRoomProperties(changes));
            world.Pump();
            Assert.Equal(["Failed:SetRoomProperties:NotAllowed"], c[who].Take());
            foreach (var other in c.Where((_, i) => i != who))
                Assert.Empty(other.Take());
        }
        // The sender's own copy changed at once; the room's did not, as a joiner sees it.
        var late = world.Connected("user4");
        late.Do(x => x.JoinRoom(c[0].Client.CurrentRoom!.Name));
        world.Pump();
        var props = late.Client.CurrentRoom!.CustomProperties;
        Assert.False(props.ContainsKey("ok"));
        Assert.Equal(13, props["count_cards_user2"]);
        Assert.Equal(Hand(1), (string[])c[0].Client.CurrentRoom!.CustomProperties["cards_user2"]!);
        Assert.Equal(attempts.Length, log.Lines.Count(e => e.Contains("refused")));
    }

    [Fact]
    public void Owned_prefixes_are_fixed_when_the_room_is_made_and_checked()
    {
        var world = new RealtimeWorld();
        foreach (var bad in new[] { new[] { "" }, new[] { "count_x" }, Enumerable.Range(0, 9).Select(i => "p" + i).ToArray() })
        {
            var client = world.Connected("maker" + bad.Length + bad[0]);
            client.Do(x => x.CreateRoom(new RoomOptions { OwnedKeyPrefixes = bad }));
            world.Pump();
            Assert.Contains("CreateRoomFailed:BadRequest", client.Events);
            Assert.False(client.Client.IsInRoom);
        }

        var (c, room) = world.Table(2, Options(owned: true));
        Assert.Equal(["cards_"], c[1].Client.CurrentRoom!.OwnedKeyPrefixes);
        // The master may not lift the hiding mid-game.
        var (raw, session) = Raw(world, "rawmaster", room);
        c[0].Do(x => x.LeaveRoom(becomeInactive: false));
        c[1].Do(x => x.LeaveRoom(becomeInactive: false));
        world.Pump();
        world.Server.Receive(session, Frame(Operation.SetRoomOptions, new PropertyTable { [RoomOptionKeys.OwnedKeyPrefixes] = Array.Empty<string>() }));
        Assert.Equal((Operation.SetRoomOptions, ErrorCode.BadRequest), raw.LastFailure());

        // A random join may not match on what an owned key holds (a single card here, so equality could tell).
        c[0].Do(x => x.CreateRoom(Options(owned: true)));
        world.Pump();
        c[0].Do(x => x.SetRoomProperties(new PropertyTable { ["cards_user1"] = "0_3", ["mode"] = "solo" }));
        world.Pump();
        var prober = world.Connected("prober");
        prober.Do(x => x.JoinRandomRoom(new PropertyTable { ["cards_user1"] = "0_3" }, 0));
        world.Pump();
        Assert.Contains("JoinRandomFailed:NoMatchFound", prober.Events);
        prober.Do(x => x.JoinRandomRoom(new PropertyTable { ["mode"] = "solo" }, 0));
        world.Pump();
        Assert.True(prober.Client.IsInRoom);
    }

    /// <summary>A cluster's room (the same room, reached through other nodes' links) hides hands the same way.</summary>
    [Fact]
    public void A_hosted_room_of_a_cluster_keeps_hands_to_their_owners()
    {
        var room = new HostedRoom("R1", 1, new RoomServerOptions(), new Microsoft.Extensions.Time.Testing.FakeTimeProvider(),
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, _ => { });
        var options = new PropertyTable { [RoomOptionKeys.MaxPlayers] = 4, [RoomOptionKeys.OwnedKeyPrefixes] = new[] { "cards_" } };
        var links = Users[..3].ToDictionary(u => u, _ => new RawLink());
        Assert.Equal(ErrorCode.Ok, room.Enter("user1", "", Frame(Operation.CreateRoom, options, null, null, "", null), links["user1"], create: true).Code);
        foreach (var u in Users[1..3])
            Assert.Equal(ErrorCode.Ok, room.Enter(u, "", Frame(Operation.JoinRoom, "R1", null, "", null), links[u], create: false).Code);
        var deal = new PropertyTable();
        for (var seat = 0; seat < 3; seat++)
            deal["cards_" + Users[seat]] = Hand(seat);
        room.Command("user1", Frame(Operation.SetRoomProperties, deal));
        room.Command("user2", Frame(Operation.SetRoomProperties, new PropertyTable { ["count_cards_user3"] = 1 }));
        Assert.Equal((Operation.SetRoomProperties, ErrorCode.NotAllowed), links["user2"].LastFailure());

        var seenBy3 = PropertyTables(links["user3"]).SelectMany(t => t).ToList();
        Assert.Equal(["cards_user3"], seenBy3.Where(kv => kv.Key.StartsWith("cards_")).Select(kv => kv.Key));
        Assert.Equal([13, 13], seenBy3.Where(kv => kv.Key is "count_cards_user1" or "count_cards_user2").Select(kv => kv.Value));
        Assert.Equal(3, PropertyTables(links["user1"]).SelectMany(t => t.Keys).Count(k => k.StartsWith("cards_")));
    }
}
