/*
 * Runs the backend's short links, remote config, server clock and push notifications through test
 * clients. Theories that take a store name call Use before anything else, which puts the backend
 * on that store; the remaining tests get a default backend at the first read of m_backend, or none
 * at all. Client calls return tasks that go through Main: Wait gives the result, Fails gives the
 * exception whose Code is compared. xUnit makes a new instance of the class for every test case,
 * so no data passes from one case to another through m_onStore.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Services;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Services;

public sealed class ServiceTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Stays null until Use or the first read of m_backend sets it, which is how DisposeAsync knows
    /// whether there is a backend to end.
    /// </summary>
    TestBackend? m_onStore;
    /// <summary>
    /// Creates the default backend once and keeps it, so repeated reads within a test reach the
    /// same server, clock and data. Use has to come before the first read, or clients already made
    /// would belong to a different backend.
    /// </summary>
    TestBackend m_backend => m_onStore ??= new();
    void Use(string store) => m_onStore = TestBackend.On(store, postgres);
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    public ValueTask DisposeAsync() => m_onStore?.DisposeAsync() ?? ValueTask.CompletedTask;

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Short_links_resolve_to_their_long_link_under_the_link_domain(string store)
    {
        Use(store);
        var c = m_backend.Guest();
        var main = m_backend.Main;
        const string longLink = "https://ascent.test/invite?roomId=room42_17";
        var shortLink = main.Wait(c.CreateShortLinkAsync(longLink));
        Assert.StartsWith("https://ascent.test/l/", shortLink);
        Assert.Equal(longLink, main.Wait(c.ResolveShortLinkAsync(shortLink)));
        // The part after the last slash is the bare code, and resolving accepts it as well as the
        // full link.
        Assert.Equal(longLink, main.Wait(c.ResolveShortLinkAsync(shortLink.Split('/')[^1])));
        // Shortening the same long link again gives a new code; links are not shared between
        // calls.
        Assert.NotEqual(shortLink, main.Wait(c.CreateShortLinkAsync(longLink)));
        // An unknown code, and text that is no link at all, resolve to null instead of failing.
        Assert.Null(main.Wait(c.ResolveShortLinkAsync("https://ascent.test/l/AAAAAAAAAAAAAAAA")));
        Assert.Null(main.Wait(c.ResolveShortLinkAsync("../../etc")));
        foreach (var bad in new[] { "javascript:alert(1)", "not a link", "/relative", "", "https://evil.example/x",
            "https://ascent.test.evil.example/x", "https://ascent.test@evil.example/x", "http://ascent.test/x", "https://ascent.test:8443/x" })
            Assert.Equal(BackendException.InvalidArgument, main.Fails(c.CreateShortLinkAsync(bad)).Code);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Remote_config_is_fetched_then_active_and_missing_keys_read_empty(string store)
    {
        Use(store);
        var c = m_backend.NewClient();
        // Before a fetch is activated, even a key that the server does have reads as empty.
        Assert.Equal("", c.RemoteConfig.GetValue("Android_Hard_Update_Version"));
        m_backend.Main.Wait(c.RemoteConfig.FetchAndActivateAsync());
        Assert.Equal("1.2.10", c.RemoteConfig.GetValue("Android_Hard_Update_Version"));
        Assert.Equal("", c.RemoteConfig.GetValue("IOS_Hard_Update_Version"));
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Server_time_is_the_server_clock(string store)
    {
        Use(store);
        var c = m_backend.NewClient();
        m_backend.Time.Advance(TimeSpan.FromSeconds(5));
        // Equality to the millisecond needs a clock that stands still between the two reads, hence
        // the test's own Time.
        Assert.Equal(m_backend.Time.GetUtcNow().ToUnixTimeMilliseconds(), m_backend.Main.Wait(c.GetServerTimestampAsync()));
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Push_goes_to_every_device_only_when_the_sender_may_send_it(string store)
    {
        Use(store);
        var main = m_backend.Main;
        var sender = m_backend.Guest(out var us);
        var receiver = m_backend.Guest(out var ur);
        main.Wait(sender.GetReference($"Players/{us}/_pn_").SetValueAsync("anna"));
        // The tokens are the keys of this map, so two keys mean two devices.
        main.Wait(receiver.GetReference($"Players/{ur}/playerDeviceToken").SetValueAsync(new Dictionary<string, object?> { ["tok-1"] = 1, ["tok-2"] = 1 }));

        // No request, invitation or friendship yet: refused.
        foreach (var type in new[] { PushNotificationType.FriendRequest, PushNotificationType.GameInvite, PushNotificationType.Message })
            Assert.Equal(BackendException.PermissionDenied, main.Fails(sender.SendNotificationAsync(ur, type)).Code);

        // An entry under the sender's id with _ps_ 1 permits a friend request but not yet a
        // message.
        main.Wait(sender.GetReference($"Players/{ur}/FriendList/{us}").SetValueAsync(new Dictionary<string, object?> { ["_ps_"] = 1 }));
        // The result counts the devices reached, here 2.
        Assert.Equal(2, main.Wait(sender.SendNotificationAsync(ur, PushNotificationType.FriendRequest)));
        Assert.Equal(BackendException.PermissionDenied, main.Fails(sender.SendNotificationAsync(ur, PushNotificationType.Message)).Code);

        // Four sends have been refused by now, three in the loop and one message. Finding just the
        // two entries of the permitted send shows that a refusal records nothing.
        var recorded = m_backend.Server.Push.Recorded();
        Assert.Equal(["tok-1", "tok-2"], recorded.Select(r => r.DeviceToken).Order());
        Assert.All(recorded, r =>
        {
            Assert.Equal("Request received", r.Title);
            Assert.Equal("anna sent you a friend request.", r.Body);
            Assert.Equal(us, r.SenderId);
        });

        // A receiver without devices gets nothing; a player does not notify itself.
        m_backend.Server.Database.SetTrusted(DbPath.Parse($"Players/{ur}/playerDeviceToken"), null);
        // The request entry is still there, so permission holds and the answer is a count of 0,
        // not an error.
        Assert.Equal(0, main.Wait(sender.SendNotificationAsync(ur, PushNotificationType.FriendRequest)));
        Assert.Equal(BackendException.InvalidArgument, main.Fails(sender.SendNotificationAsync(us, PushNotificationType.Message)).Code);
        // A slash in the id would make it span two path segments, so it is rejected as a path,
        // with a different code from a missing permission.
        Assert.Equal(BackendException.InvalidPath, main.Fails(sender.SendNotificationAsync("a/b", PushNotificationType.Message)).Code);
    }

    [Fact]
    public void A_player_sends_a_bounded_number_of_notifications_a_minute()
    {
        var main = m_backend.Main;
        var sender = m_backend.Guest(out var us);
        _ = m_backend.Guest(out var ur);
        var bystander = m_backend.Guest(out var ub);
        // Both are the receiver's friends.
        foreach (var friend in new[] { us, ub })
            m_backend.Server.Database.SetTrusted(DbPath.Parse($"Players/{ur}/_fl/{friend}"), JsonNode.Parse("{\"_ps_\":2}"));
        // The receiver has no device registered, yet these sends still use up the allowance: ten
        // pass and the eleventh is refused.
        for (var i = 0; i < 10; i++)
            main.Wait(sender.SendNotificationAsync(ur, PushNotificationType.Message));
        Assert.Equal(BackendException.RateLimited, main.Fails(sender.SendNotificationAsync(ur, PushNotificationType.Message)).Code);
        // Another sender has its own allowance, and the sender's comes back after the minute.
        main.Wait(bystander.SendNotificationAsync(ur, PushNotificationType.Message));
        // The clock has not moved since the first send, so 61 seconds puts all ten outside the
        // minute at once.
        m_backend.Time.Advance(TimeSpan.FromSeconds(61));
        main.Wait(sender.SendNotificationAsync(ur, PushNotificationType.Message));
    }

    /// <summary>
    /// The message starts with a space because the sender's name goes in front: "anna" gives "anna
    /// sent you a friend request." None shares the texts of Message.
    /// </summary>
    [Theory]
    [InlineData(PushNotificationType.Message, "Message received", " sent you a message.")]
    [InlineData(PushNotificationType.GameInvite, "Game invitation", " has invited you to play the game.")]
    [InlineData(PushNotificationType.FriendRequest, "Request received", " sent you a friend request.")]
    [InlineData(PushNotificationType.None, "Message received", " sent you a message.")]
    public void Notification_texts(PushNotificationType type, string title, string message)
    {
        Assert.Equal(title, PushRelay.Title(type));
        Assert.Equal(message, PushRelay.MessageAfterName(type));
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Invitations_and_friendships_open_their_notifications(string store)
    {
        Use(store);
        var main = m_backend.Main;
        var sender = m_backend.Guest(out var us);
        var receiver = m_backend.Guest(out var ur);
        m_backend.Server.Database.SetTrusted(DbPath.Parse($"Players/{ur}/playerDeviceToken/tok"), JsonValue.Create(1));
        // The invitation sits in the receiver's InviteList under the sender's id, and that entry
        // is what permits GameInvite.
        main.Wait(sender.GetReference($"Players/{ur}/InviteList/{us}").SetValueAsync(new Dictionary<string, object?> { ["_ri_"] = "room" }));
        Assert.Equal(1, main.Wait(sender.SendNotificationAsync(ur, PushNotificationType.GameInvite)));
        // A request the receiver accepts: the sender's own step, then the receiver's.
        main.Wait(sender.GetReference($"Players/{ur}/_fl/{us}").SetValueAsync(new Dictionary<string, object?> { ["_ps_"] = 1 }));
        Assert.Equal(BackendException.PermissionDenied, main.Fails(sender.SendNotificationAsync(ur, PushNotificationType.Message)).Code);
        // The same entry goes from 1, written by the sender, to 2, written by the receiver.
        // Messages are refused at 1 and pass at 2.
        main.Wait(receiver.GetReference($"Players/{ur}/_fl/{us}").SetValueAsync(new Dictionary<string, object?> { ["_ps_"] = 2 }));
        Assert.Equal(1, main.Wait(sender.SendNotificationAsync(ur, PushNotificationType.Message)));
    }
}
