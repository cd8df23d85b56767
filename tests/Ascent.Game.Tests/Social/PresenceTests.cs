/*
 * Follows one player's presence through the eyes of a friend. Bora changes her status, pauses,
 * loses her connection or signs out, and the assertions read the status that Anna's FriendsManager
 * holds for her. Changes travel through the shared backend, so the tests wait with Until, which
 * pumps both apps until the expected value shows. The two must be friends before any status can be
 * awaited.
 */
using Ascent.Game.Online;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Social;

/// <summary>A player's presence as a friend sees it, through drops, reconnections, pauses and sign-out.</summary>
public sealed class PresenceTests : IAsyncLifetime
{
    SocialWorld m_world = null!;

    public ValueTask InitializeAsync()
    {
        m_world = new SocialWorld();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => m_world.DisposeAsync();

    [Fact]
    public void A_friend_sees_online_in_lobby_in_game_and_offline_after_a_drop_also_after_a_reconnection()
    {
        // Only Bora gets this transport, so cutting it leaves Anna connected and able to watch.
        var line = new ReconnectingTransport(m_world.Server);
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora", line);
        FriendsTests.MakeFriends(anna, bora, m_world);
        // Gives null while Anna knows nothing of Bora, which equals no status, so Expect simply
        // keeps waiting.
        Status? Seen() => anna.Friends.GetPlayerStatusForId(bora.Id)?.playerStatus;
        void Expect(Status status, string what) => m_world.Until(() => Seen() == status, what);

        Expect(Status.Online, "online");
        bora.Do(() => bora.Presence.UpdatePlayerStatus(Status.InLobby, true));
        Expect(Status.InLobby, "in a waiting room");
        bora.Do(() => bora.Presence.UpdatePlayerStatus(Status.InGame, true));
        Expect(Status.InGame, "in a game");
        bora.Do(() => bora.Presence.ApplicationDidPause(true));
        Expect(Status.Ofline, "offline while paused");
        // Bora publishes no new status here: the one from before the pause, InGame, has to come
        // back by itself.
        bora.Do(() => bora.Presence.ApplicationDidPause(false));
        Expect(Status.InGame, "in a game again after the pause");

        // The connection drops: the server removes the child, and the reconnected app publishes itself again.
        var reconnect = line.ReconnectAsync();
        // The reconnection is deliberately not awaited at its start. Offline has to be seen first,
        // and the wait below keeps pumping the apps while the connection is rebuilt.
        Expect(Status.Ofline, "offline after the drop");
        m_world.Until(() => reconnect.IsCompleted, "the reconnection");
        Expect(Status.InGame, "in a game after the reconnection");
        // The removal was registered again on the new connection: a second drop shows as offline too.
        bora.Stop();
        Expect(Status.Ofline, "offline after the final drop");
    }

    [Fact]
    public void Sign_out_removes_the_presence_and_every_listener_and_listening_twice_is_one_listener()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        FriendsTests.MakeFriends(anna, bora, m_world);
        m_world.Until(() => anna.Friends.GetPlayerStatusForId(bora.Id)?.playerStatus == Status.Online, "online");
        var listeners = bora.Client.ListenerCount;
        bora.Do(() =>
        {
            bora.Presence.AddListenerForPlayer(anna.Id);
            bora.Presence.AddListenerForPlayer(anna.Id);
            bora.Presence.AddListenerForPlayer("bad/id");
        });
        // Friendship already made Bora listen to Anna, so two more calls add nothing, and the id
        // with a slash is refused without a listener.
        Assert.Equal(listeners, bora.Client.ListenerCount);
        bora.Do(() =>
        {
            bora.Friends.InvalidateData();
            bora.Presence.InvalidateData();
        });
        // Bora's connection is still open here, so offline comes from the sign-out itself and not
        // from a drop.
        m_world.Until(() => anna.Friends.GetPlayerStatusForId(bora.Id)?.playerStatus == Status.Ofline, "offline after sign-out");
        Assert.Equal(0, bora.Client.ListenerCount);
        Assert.Empty(bora.Presence.ListenedPlayers);
        Assert.False(bora.Presence.IsSetupDone);
    }
}
