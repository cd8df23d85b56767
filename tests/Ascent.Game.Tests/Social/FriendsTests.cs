/*
 * Checks how friend requests, blocks, invitations and their push notifications pass between
 * headless players who share one SocialWorld backend. Actions run on a player's own app through
 * Do, and Until waits for the change to reach the other player's list. Where the expected result
 * is that nothing happens, Settle gives a wrong change time to appear first. Some tests also look
 * past the apps, at the server's database and at the notifications it recorded. FriendChatTests
 * uses the static MakeFriends as its starting point.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Services;
using Ascent.Game.Online;
using Ascent.Game.Social;

namespace Ascent.Game.Tests.Social;

/// <summary>Friend requests, blocks and invitations between headless apps on one backend.</summary>
public sealed class FriendsTests : IAsyncLifetime
{
    SocialWorld m_world = null!;

    public ValueTask InitializeAsync()
    {
        m_world = new SocialWorld();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => m_world.DisposeAsync();

    /// <summary>
    /// Reads the server's database directly, not through a player's client, and gives null when
    /// nothing is stored at the path.
    /// </summary>
    JsonNode? Stored(string path) => m_world.Server.Database.ReadTrusted(DbPath.Parse(path));

    [Fact]
    public void A_request_is_accepted_then_blocked_and_unblocked_and_the_blocked_side_cannot_lift_it()
    {
        // The quotes, the backslash and the accented letter have to survive the trip into Bora's
        // list unchanged.
        var anna = m_world.NewPlayer("Anna \"Ë\" \\ 1");
        var bora = m_world.NewPlayer("Bora");

        // Anna asks herself first; this request must leave no entry, which is checked once the
        // real one has arrived.
        anna.Do(() => anna.Friends.InitFriendList(anna.Id));
        anna.Do(() => anna.Friends.InitFriendList(bora.Id));
        m_world.Until(() => bora.StateOf(anna.Id) == State.Recived && anna.StateOf(bora.Id) == State.Send, "the request");
        Assert.Null(Stored($"Players/{anna.Id}/_fl/{anna.Id}"));
        var key = FriendsManager.CreateChatNodeKey(anna.Id, bora.Id);
        // The key does not depend on the order of the ids, so both players reach the same
        // conversation whichever of them builds it.
        Assert.Equal(key, FriendsManager.CreateChatNodeKey(bora.Id, anna.Id));
        var request = bora.Friends.GetFriendById(anna.Id)!;
        // The name arrives as the text it is: quotes and backslashes are not stripped.
        Assert.Equal("Anna \"Ë\" \\ 1", request.Name);
        Assert.Equal(key, request.chatNodeKey);
        Assert.Equal("Bora", anna.Friends.GetFriendById(bora.Id)!.Name);

        // Accepting a request that was never made is refused by the server: nothing changes.
        anna.Do(() => anna.Friends.AcceptFriend(bora.Id));
        // Waits although no change is expected, so that a wrongly accepted friendship would have
        // time to show.
        m_world.Settle();
        Assert.Equal(State.Send, anna.StateOf(bora.Id));
        Assert.Equal(State.Recived, bora.StateOf(anna.Id));

        bora.Do(() => bora.Friends.AcceptFriend(anna.Id));
        m_world.Until(() => anna.StateOf(bora.Id) == State.Friend && bora.StateOf(anna.Id) == State.Friend, "the friendship");
        Assert.True(anna.Friends.IsPlayerFriend(bora.Id));
        Assert.Equal(key, anna.Friends.GetChatNodeKeyForFriend(bora.Id));
        Assert.NotNull(anna.Friends.GetPlayerChatForFriend(bora.Id));

        anna.Do(() => anna.Friends.BlockFriend(bora.Id));
        // The two sides get different states: Block for the one who blocked and ForceBlock for the
        // other. That difference records who may lift it.
        m_world.Until(() => anna.StateOf(bora.Id) == State.Block && bora.StateOf(anna.Id) == State.ForceBlock, "the block");
        // The friend entry keeps its chat key through a block, even though the conversation itself
        // is dropped from memory.
        Assert.Equal(key, anna.Friends.GetFriendById(bora.Id)!.chatNodeKey);
        Assert.Equal(key, bora.Friends.GetFriendById(anna.Id)!.chatNodeKey);
        // The conversation leaves memory with the friendship.
        Assert.Null(anna.Friends.GetPlayerChatForChatNode(key));
        Assert.Empty(bora.Friends.GetAllPlayersChat());

        // The blocked side can neither lift the block, nor block back, nor ask again.
        bora.Do(() => bora.Friends.UnBlockFriend(anna.Id));
        // The three attempts run one after the other, and the states are checked only after all of
        // them, so none may have an effect.
        bora.Do(() => bora.Friends.BlockFriend(anna.Id));
        bora.Do(() => bora.Friends.InitFriendList(anna.Id));
        m_world.Settle();
        m_world.Settle();
        Assert.Equal(State.Block, anna.StateOf(bora.Id));
        Assert.Equal(State.ForceBlock, bora.StateOf(anna.Id));

        anna.Do(() => anna.Friends.UnBlockFriend(bora.Id));
        // A null state means that the entry is gone, not that it went back to Friend: after a
        // block is lifted, the two are strangers and the name falls back to NoName.
        m_world.Until(() => anna.StateOf(bora.Id) is null && bora.StateOf(anna.Id) is null, "the unblock");
        Assert.Equal(FriendsManager.NoName, anna.Friends.GetFriendName(bora.Id));
    }

    [Fact]
    public void An_invitation_names_the_room_and_an_offline_friend_gets_a_notification_an_online_one_none()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        var cem = m_world.NewPlayer("Cem");
        MakeFriends(anna, bora);
        MakeFriends(anna, cem);
        // Bora is online and Anna sees it; Cem has gone away.
        cem.Stop();
        // Whether an invitation is pushed depends on the friend's presence, so Anna must have seen
        // both states before she invites anyone.
        m_world.Until(() => anna.Friends.GetPlayerStatusForId(bora.Id)?.playerStatus == Status.Online
            && anna.Friends.GetPlayerStatusForId(cem.Id)?.playerStatus == Status.Ofline, "the presence of both");
        // Taken after the friendships were made, so notifications from those requests are not
        // counted as invitations.
        var before = m_world.Server.Push.Recorded().Count;

        anna.Do(() =>
        {
            // Cem is invited twice: the second room replaces the first in his stored invitation
            // and in Anna's own list, yet each call sends its own notification.
            anna.Friends.InviteFriend(bora.Id, "room_bora");
            anna.Friends.InviteFriend(cem.Id, "room_cem");
            anna.Friends.InviteFriend(cem.Id, "room_cem2");
        });
        m_world.Until(() => bora.Friends.GetInviteList().Count == 1, "the invitation");
        var invite = bora.Friends.GetInviteList()[0];
        Assert.Equal((anna.Id, "room_bora", "Anna"), (invite.playerId, invite.roomId, invite.playerName));
        Assert.Equal("room_cem2", Stored($"Players/{cem.Id}/_Il_/{anna.Id}/_ri_")!.GetValue<string>());
        Assert.Equal("room_cem2", anna.Friends.GetGameInvitedPlayerLists().Single(p => p.PlayerId == cem.Id).RoomID);

        // Two more than before are the two invitations to Cem. The settling that follows would
        // reveal a third one, sent wrongly to Bora.
        m_world.Until(() => m_world.Server.Push.Recorded().Count == before + 2, "the notifications");
        m_world.Settle();
        var pushes = m_world.Server.Push.Recorded().Skip(before).ToList();
        Assert.All(pushes, p => Assert.Equal((anna.Id, cem.Id, "Game invitation", "Anna has invited you to play the game."), (p.SenderId, p.ReceiverId, p.Title, p.Body)));

        // The invited player removes the invitation, naming the inviter's id rather than the room.
        bora.Do(() => bora.Friends.DeletePlayerInvitation(anna.Id));
        m_world.Until(() => bora.Friends.GetInviteList().Count == 0, "the invitation removed");
    }

    [Fact]
    public void A_request_to_a_player_never_seen_is_notified_to_each_of_its_devices()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        // A second device of Bora's account; Bora is not watched by Anna yet.
        m_world.Server.Database.SetTrusted(DbPath.Parse($"Players/{bora.Id}/playerDeviceToken/phone"), JsonNode.Parse("1"));
        anna.Do(() => anna.Friends.InitFriendList(bora.Id));
        // One notification goes to the token Bora's app registered and one to the "phone" added
        // above.
        m_world.Until(() => m_world.Server.Push.Recorded().Count == 2, "two notifications");
        var pushes = m_world.Server.Push.Recorded();
        // Both lists are sorted because the order in which devices are notified is not part of the
        // rule.
        Assert.Equal(new[] { bora.Device.signedDeviceToken!, "phone" }.Order(), pushes.Select(p => p.DeviceToken).Order());
        Assert.All(pushes, p => Assert.Equal(("Request received", "Anna sent you a friend request."), (p.Title, p.Body)));
        // Anna cannot read Bora's tokens herself.
        var read = anna.Client.GetReference($"Players/{bora.Id}/playerDeviceToken").GetValueAsync();
        // IsCompleted is also true for a failed task, so the wait ends on a refusal, and IsFaulted
        // then tells it from a successful read.
        m_world.Until(() => read.IsCompleted, "the refused read");
        Assert.True(read.IsFaulted);
    }

    [Fact]
    public void A_friend_entry_written_through_the_key_map_is_the_one_the_backend_rules_and_relay_read()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        var list = Ascent.Game.Online.UtilityFunctions.MapVariableToAbbreviation("FriendList");
        Assert.Equal("_fl", list);
        Assert.Equal("FriendList", Ascent.Game.Online.UtilityFunctions.MapVariableToFull(list));
        // Written by hand through the key map, as another build of the app would: accepted by the rules ...
        var request = Ascent.Game.Records.RecordJson.Abbreviate(JsonNode.Parse("{\"pstate\":1,\"playerName\":\"Anna\"}"));
        // Only the key names change; the values 1 and "Anna" stay as they are. Bora's list then
        // reads the 1 as Recived.
        Assert.Equal("{\"_ps_\":1,\"_pn_\":\"Anna\"}", request!.ToJsonString());
        // Anna writes into Bora's list under her own id, the place where a request from her
        // belongs.
        SocialWorld.Wait(anna.Host, anna.Client.GetReference($"Players/{bora.Id}/{list}/{anna.Id}").SetRawJsonValueAsync(request.ToJsonString()));
        // ... seen by the other player's list ...
        m_world.Until(() => bora.StateOf(anna.Id) == State.Recived, "the entry in Bora's list");
        Assert.Equal("Anna", bora.Friends.GetFriendById(anna.Id)!.Name);
        // ... and by the push relay, which lets a request notification through only for a pending request.
        Assert.Equal(1, SocialWorld.Wait(anna.Host, anna.Client.SendNotificationAsync(bora.Id, PushNotificationType.FriendRequest)));
        // The opposite direction fails because only Bora's list was written: Anna's holds no
        // request from Bora.
        var refused = bora.Client.SendNotificationAsync(anna.Id, PushNotificationType.FriendRequest);
        m_world.Until(() => refused.IsCompleted, "the refusal");
        Assert.True(refused.IsFaulted);
    }

    /// <summary>
    /// Makes two players friends and returns only when both lists say so. The first wait is needed
    /// because the server refuses to accept a request that is not there yet.
    /// </summary>
    internal static void MakeFriends(SocialPlayer a, SocialPlayer b, SocialWorld world)
    {
        a.Do(() => a.Friends.InitFriendList(b.Id));
        world.Until(() => b.StateOf(a.Id) == State.Recived, "the request");
        b.Do(() => b.Friends.AcceptFriend(a.Id));
        world.Until(() => a.StateOf(b.Id) == State.Friend && b.StateOf(a.Id) == State.Friend, "the friendship");
    }

    void MakeFriends(SocialPlayer a, SocialPlayer b) => MakeFriends(a, b, m_world);
}
