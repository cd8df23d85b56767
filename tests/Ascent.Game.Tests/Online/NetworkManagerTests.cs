/*
 * Exercises the network manager from sign-in to reconnection: identity, lobby, room settings,
 * property updates, failed joins and the different kinds of disconnection. Calls go through Do and
 * Get on a simulated player, and Run advances the world so that replies and reconnect attempts can
 * happen. Whether a lost connection comes back depends on its cause and on
 * ShouldRejoinRoomOnDisconnect, and the later tests take those cases one by one. Most room tests
 * start from TwoInARoom, which leaves alice as creator and bob as guest.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Tests.Online;

public class NetworkManagerTests : IDisposable
{
    readonly OnlineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Setting by key means a repeated key keeps its last value instead of throwing.
    /// </summary>
    static PropertyTable Props(params (string Key, object? Value)[] entries)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in entries)
            t[k] = v;
        return t;
    }

    /// <summary>
    /// The mode, category and room type travel as integers and are also listed for the lobby. The
    /// player lifetime of 60,000 ms lets a dropped member come back to the same place.
    /// </summary>
    static RoomOptions TableOptions(GamePlayType mode = GamePlayType.Solo) => new()
    {
        MaxPlayers = 4,
        PlayerTtl = 60_000,
        CustomRoomProperties = Props(("gamePlayType", (int)mode), ("gameCategory", (int)GameCategory.Casual), ("gameRoomType", (int)GameRoomType.Public)),
        CustomRoomPropertiesForLobby = ["gamePlayType", "gameCategory", "gameRoomType"],
    };

    (OnlinePlayer Host, OnlinePlayer Guest, string Room) TwoInARoom()
    {
        var a = m_world.NewPlayer("alice").SignedIn();
        var b = m_world.NewPlayer("bob").SignedIn();
        a.Do(n => n.CreateRoom(TableOptions(GamePlayType.TwoVTwo), null));
        // The room has no name to read until the server has answered the create request, so time
        // must pass before the next step.
        m_world.Run(0.1);
        var room = a.Get(n => n.GetCurrentRoom()!.Name);
        b.Do(n => n.JoinRoom(room));
        m_world.Run(0.1);
        Assert.True(b.Get(n => n.IsInRoom()));
        return (a, b, room);
    }

    [Fact]
    public void Signing_in_connects_publishes_identity_and_joins_the_lobby()
    {
        var a = m_world.NewPlayer("alice", "Alisa");
        a.User.FacebookId = "fb-1";
        a.SignedIn();

        // Room list updates are filtered out, so only the order of the three connection events is
        // fixed.
        Assert.Equal([NetworkEvent.OnConnected, NetworkEvent.OnConnectedToMaster, NetworkEvent.PlayerLobbyJoined],
            a.EventNames.Where(e => e != NetworkEvent.RoomsListUpdated));
        Assert.Equal([Status.Online], a.Presence.Published);
        Assert.True(a.Get(n => n.IsInLobby()));
        Assert.Equal("Alisa", a.Client.NickName);
        Assert.Equal("alice", a.Client.UserId);

        // A rename reaches the connected client at once, without running the world.
        a.User.Rename("Ëndra");
        Assert.Equal("Ëndra", a.Client.NickName);
    }

    [Fact]
    public void Joining_a_room_takes_its_settings_and_saves_them()
    {
        var (host, guest, room) = TwoInARoom();
        Assert.Contains(NetworkEvent.PlayerRoomJoined, guest.EventNames);
        Assert.Equal(Status.InLobby, guest.Presence.Published[^1]);
        Assert.True(guest.Client.KeepAliveInBackground);

        // A second settings manager over the guest's store shows that the values were saved and
        // not merely held in memory. The mode is TwoVTwo because the host's room properties say
        // so.
        var stored = new GlobalGameManager(guest.Host.Settings);
        stored.Initialise();
        Assert.Equal((GamePlayType.TwoVTwo, GameCategory.Casual, GameRoomType.Public, room),
            (stored.CurrentGamePlayType, stored.CurrentGameCategory, stored.CurrentGameRoomType, stored.ClientServerRoomId));

        var member = guest.Get(n => n.GetCurrentRoomPlayerForId("alice"));
        // The identity published at sign-in is visible to other members; a player without a
        // Facebook id publishes an empty string, not a missing key.
        Assert.Equal("alice", member!.CustomProperties["fid"]);
        Assert.Equal("", member.CustomProperties["fbid"]);
        Assert.Equal("Player alice", guest.Get(n => n.GetPlayerNameForId("alice")));
        Assert.Equal(2, host.Get(n => n.GetActivePlayer()));
    }

    [Fact]
    public void Room_updates_send_only_the_changed_keys_and_show_at_once()
    {
        var (host, guest, _) = TwoInARoom();
        host.Do(n => n.UpdateCurrentRoomCustomProperties(Props(("score", 3))));
        // The sender sees its own change before the world runs, so callers need not wait for the
        // server's echo.
        Assert.Equal(3, host.Get(n => n.GetCurrentRoom()!.CustomProperties["score"]));
        m_world.Run(0.1);

        // Clearing drops the event from the score update, so Single below can match only the turn
        // update.
        guest.Events.Clear();
        host.Do(n => n.UpdateCurrentRoomCustomProperties(Props(("turn", 1))));
        m_world.Run(0.1);
        var update = guest.Events.Single(e => e.Event == NetworkEvent.RoomPropertiesUpdated).Data!;
        Assert.Equal(["turn"], update.changedProperties!.Keys);
        Assert.Equal("alice", update.sender!.UserId);
        // The event names just the changed key, but the room's own table still holds the earlier
        // score.
        Assert.Equal(3, guest.Get(n => n.GetCurrentRoom()!.CustomProperties["score"]));
    }

    [Fact]
    public void A_failed_join_reports_the_code_and_returns_to_the_lobby()
    {
        var a = m_world.NewPlayer("alice").SignedIn();
        // Sign-in events are dropped here so that what follows comes from the failed join.
        a.Events.Clear();
        a.Do(n => n.JoinRoom("noSuchRoom"));
        m_world.Run(0.2);
        var failed = a.Events.Single(e => e.Event == NetworkEvent.PlayerRoomJoinFailed);
        Assert.Equal((short)ErrorCode.RoomNotFound, failed.Data!.returnCode);
        Assert.True(a.Get(n => n.IsInLobby()));
        Assert.Null(a.Get(n => n.GetCurrentRoomPlayerForId("alice")));
    }

    [Fact]
    public void The_lobby_room_cache_follows_removals()
    {
        var a = m_world.NewPlayer("alice").SignedIn();
        var b = m_world.NewPlayer("bob").SignedIn();
        a.Do(n => n.CreateRoom(TableOptions(), null));
        m_world.Run(0.2);
        var room = a.Get(n => n.GetCurrentRoom()!.Name);
        Assert.True(b.Get(n => n.IsRoomAvailable(room)));

        // Leaving for good, not as an inactive member, empties the room, so the server removes it
        // from the lobby list and b's cache must follow.
        a.Client.LeaveRoom(becomeInactive: false);
        m_world.Run(0.2);
        Assert.False(b.Get(n => n.IsRoomAvailable(room)));
    }

    [Fact]
    public void A_disconnection_the_app_asked_for_does_not_reconnect()
    {
        var a = m_world.NewPlayer("alice").SignedIn();
        a.Do(n => n.InvalidateData());
        // Five seconds leave room for a reconnect attempt, so staying disconnected shows that none
        // succeeded.
        m_world.Run(5);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
        Assert.False(a.Get(n => n.IsSetupDone));
    }

    [Fact]
    public void A_connection_replaced_by_the_same_user_elsewhere_stays_down()
    {
        var first = m_world.NewPlayer("alice").SignedIn();
        // The second sign-in with the same user id pushes out the first. If the first reconnected,
        // the two would keep replacing each other.
        var second = m_world.NewPlayer("alice").SignedIn();
        m_world.Run(5);
        Assert.Equal(DisconnectCause.ReplacedByNewConnection, first.Events.Single(e => e.Event == NetworkEvent.Disconnected).Data!.disconnectCause);
        Assert.Equal(ClientState.Disconnected, first.Client.State);
        Assert.True(second.Get(n => n.IsInLobby()));
    }

    [Fact]
    public void A_dropped_table_is_rejoined_as_the_same_member()
    {
        var (host, guest, room) = TwoInARoom();
        guest.Do(n => n.ShouldRejoinRoomOnDisconnect = true);
        // The actor number is noted before the drop; getting it back shows that bob resumed his
        // old membership instead of joining as a new member.
        var actor = guest.Client.LocalPlayer!.ActorNumber;

        m_world.Transport.DropConnections("bob");
        // Three seconds cover the reconnect and stay well inside the 60-second player lifetime.
        m_world.Run(3);

        Assert.Contains(NetworkEvent.Disconnected, guest.EventNames);
        Assert.True(guest.Get(n => n.IsInRoom()));
        Assert.Equal(room, guest.Client.CurrentRoom!.Name);
        Assert.Equal(actor, guest.Client.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void Without_the_rejoin_flag_a_drop_reconnects_to_the_lobby_only()
    {
        var (_, guest, _) = TwoInARoom();
        m_world.Transport.DropConnections("bob");
        // The room would still accept bob within his lifetime, so it is the unset flag alone that
        // keeps him in the lobby.
        m_world.Run(3);
        Assert.True(guest.Get(n => n.IsInLobby()));
        Assert.False(guest.Get(n => n.IsInRoom()));
    }

    [Fact]
    public void An_expired_ticket_connects_anew_with_a_fresh_token()
    {
        var a = m_world.NewPlayer("alice");
        var first = true;
        // The first token is issued already expired and later ones last an hour, so reaching the
        // lobby requires asking for a new token, not reusing the old one. The callback has to be
        // in place before setup asks for the first token.
        a.TokenFor = id =>
        {
            var lifetime = first ? TimeSpan.FromSeconds(-1) : TimeSpan.FromHours(1);
            first = false;
            return m_world.Tokens.Issue(id, lifetime);
        };
        a.Do(n => n.SetupNetworkManager(a.User, a.Adapter, a.Presence, a.Settings));
        m_world.Run(3);

        var disconnect = a.Events.First(e => e.Event == NetworkEvent.Disconnected);
        Assert.Equal(DisconnectCause.AuthenticationTicketExpired, disconnect.Data!.disconnectCause);
        Assert.True(a.Get(n => n.IsInLobby()));
    }
}
