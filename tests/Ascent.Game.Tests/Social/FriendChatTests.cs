/*
 * Runs friend conversations between two headless players on one SocialWorld backend. A test makes
 * them friends, sends through FriendsManager inside Do, and waits with Until for the other side to
 * catch up, since messages arrive asynchronously. Three places hold a conversation and are
 * compared: the list in memory, the player's local chat database, and the FriendsChat node in the
 * backend. The list in memory starts with a placeholder of timestamp 0, which Texts leaves out but
 * plain counts include.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Game.Social;

namespace Ascent.Game.Tests.Social;

/// <summary>Friend conversations between headless apps: both ways, the local history, last-seen records and unread counts.</summary>
public sealed class FriendChatTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    SocialWorld m_world = null!;

    public ValueTask InitializeAsync()
    {
        m_world = new SocialWorld();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => m_world.DisposeAsync();

    /// <summary>
    /// Real messages have a positive timestamp, so the filter drops the placeholder. A conversation
    /// not yet in memory gives an empty list rather than a failure.
    /// </summary>
    static List<string> Texts(SocialPlayer p, string friendId) =>
        p.Friends.GetPlayerChatForFriend(friendId)?.ChatMessages.Where(m => m.messageTimeStamp > 0).Select(m => m.messageString).ToList() ?? [];

    /// <summary>Sends and waits until both sides hold it, as people answer what they have read.</summary>
    void Send(SocialPlayer from, SocialPlayer to, string text)
    {
        int Count(SocialPlayer p, SocialPlayer other) => p.Friends.GetPlayerChatForFriend(other.Id)?.ChatMessages.Count ?? 0;
        // Counted before sending, so the wait is for growth on both sides and works whatever the
        // conversation already holds. Waiting also fixes the order of messages that the two
        // players send in turn.
        var (mine, theirs) = (Count(from, to), Count(to, from));
        from.Do(() => from.Friends.SendMsg(from.Friends.GetChatNodeKeyForFriend(to.Id), text, to.Id));
        m_world.Until(() => Count(from, to) > mine && Count(to, from) > theirs, "the message on both sides");
    }

    [Fact]
    public void Messages_go_both_ways_and_come_back_from_the_local_history_after_a_restart()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        FriendsTests.MakeFriends(anna, bora, m_world);
        var key = anna.Friends.GetChatNodeKeyForFriend(bora.Id);
        // A new friendship starts with one placeholder, also stored locally.
        m_world.Until(() => bora.Friends.GetPlayerChatForFriend(anna.Id)?.ChatMessages.Count == 1, "the placeholder");
        Assert.Equal(0, bora.Friends.GetPlayerChatForFriend(anna.Id)!.ChatMessages[0].messageTimeStamp);

        // Chosen to break careless storage: accented letters, quotes and backslashes, markup,
        // emoji, and the words "_pn_" and "pstate", which the key map would translate if it were
        // applied to text as well as keys.
        string[] texts = ["Tungjatjeta, ç'kemi?", "it's \"quoted\" and back\\slashed \\\" too", "<color=red>wins</color> state _pn_ pstate", "😀 ♠♥♦♣ —"];
        Send(anna, bora, texts[0]);
        Send(bora, anna, texts[1]);
        Send(anna, bora, texts[2]);
        Send(bora, anna, texts[3]);
        m_world.Until(() => Texts(anna, bora.Id).Count == 4 && Texts(bora, anna.Id).Count == 4, "four messages on both sides");
        Assert.Equal(texts, Texts(anna, bora.Id));
        Assert.Equal(texts, Texts(bora, anna.Id));
        // Skip(1) passes over the placeholder, leaving the senders in the order of the four calls.
        Assert.Equal([anna.Id, bora.Id, anna.Id, bora.Id], bora.Friends.GetPlayerChatForFriend(anna.Id)!.ChatMessages.Skip(1).Select(m => m.sentByUserId));
        // Stored with the abbreviated keys, the text exactly as typed.
        var stored = (JsonObject)m_world.Server.Database.ReadTrusted(DbPath.Parse("FriendsChat/" + key))!;
        // Index 2 is the third message sent: unlike the list in memory, the stored node has no
        // placeholder in front.
        Assert.Equal(texts[2], stored.Select(kv => kv.Value!["_ms_"]!.GetValue<string>()).ElementAt(2));

        // Unread: Bora has never opened the conversation, so every message counts, her own included.
        Assert.Equal(4, bora.Friends.GetUnSeenChatCountForFriend(anna.Id));
        Assert.Equal(4, bora.Friends.GetAllUnSeenChatCountForFriends());
        bora.Do(() => bora.Friends.OnSeenChatForPlayer(anna.Id));
        Assert.Equal(0, bora.Friends.GetUnSeenChatCountForFriend(anna.Id));
        Assert.Contains(FriendsDelegateEventType.UserSeenMessagesUpdated, bora.Events);
        anna.Host.Advance(1);
        Send(anna, bora, "one more");
        m_world.Until(() => bora.Friends.GetUnSeenChatCountForFriend(anna.Id) == 1, "one unread");

        // Restart Bora with the conversation gone from the backend: what she sees comes from her local history,
        // and the last-seen record survives too.
        m_world.Server.Database.SetTrusted(DbPath.Parse("FriendsChat/" + key), null);
        // Restart returns a new player object, so the variable must be replaced; the old one
        // belongs to the stopped app.
        bora = m_world.Restart(bora);
        m_world.Until(() => bora.Friends.GetPlayerChatForFriend(anna.Id)?.ChatMessages.Count >= 1, "the conversation after the restart");
        // Asks for the older messages explicitly, because the wait above is satisfied by a single
        // entry.
        bora.Do(() => bora.Friends.LoadChatData(key, FriendsManager.MAX_LAST_CHAT_RECORDS_FETCH));
        var chat = bora.Friends.GetPlayerChatForFriend(anna.Id)!;
        Assert.True(chat.previousDataFetched);
        Assert.Equal([.. texts, "one more"], Texts(bora, anna.Id));
        // "one more" arrived after Bora last opened the conversation and is still the only unread
        // message.
        Assert.Equal(1, bora.Friends.GetUnSeenChatCountForFriend(anna.Id));
        // The listener starts after the newest message held: a new message arrives once.
        anna.Host.Advance(1);
        Send(anna, bora, "after the restart");
        m_world.Until(() => Texts(bora, anna.Id).Count == 6, "the new message");
        // Gives a second delivery of the same message time to show up; without it the count of 6
        // could be checked too early.
        m_world.Settle();
        Assert.Equal(6, Texts(bora, anna.Id).Count);
        // Seven rows are the placeholder and six messages; the limit of 100 is well above that, so
        // it cuts nothing off.
        Assert.Equal(7, bora.Db.GetPlayerChatFromLocalChatDb(bora.Id, key, 100).Count);
    }

    [Fact]
    public void An_unreadable_message_is_skipped_and_the_conversation_goes_on()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        FriendsTests.MakeFriends(anna, bora, m_world);
        var key = anna.Friends.GetChatNodeKeyForFriend(bora.Id);
        m_world.Until(() => bora.Friends.GetPlayerChatForFriend(anna.Id)?.ChatMessages.Count == 1, "the placeholder");
        // Messages are keyed by Unix time in milliseconds, so the damaged entry can be placed at a
        // chosen moment, 100 seconds ahead.
        var now = bora.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
        // Newer than anything held, and no message at all.
        m_world.Server.Database.SetTrusted(DbPath.Parse($"FriendsChat/{key}/{now + 100_000}"), JsonNode.Parse("{\"_ms_\":{\"x\":1},\"_sbu_\":7}"));
        m_world.Settle();
        // Both clocks move 200 seconds, past the damaged entry at 100, so the next message is
        // newer than it and not sorted behind it.
        bora.Host.Advance(200);
        anna.Host.Advance(200);
        Send(anna, bora, "still here");
        m_world.Until(() => Texts(bora, anna.Id).Contains("still here"), "the next message");
        Assert.Equal(["still here"], Texts(bora, anna.Id));
    }

    [Fact]
    public void Two_messages_sent_in_the_same_millisecond_both_arrive_in_the_order_sent()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        FriendsTests.MakeFriends(anna, bora, m_world);
        var key = anna.Friends.GetChatNodeKeyForFriend(bora.Id);
        // Both sends happen in one Do, with no clock advance between them, so they get the same
        // time.
        anna.Do(() =>
        {
            anna.Friends.SendMsg(key, "one", bora.Id);
            anna.Friends.SendMsg(key, "two", bora.Id);
        });
        m_world.Until(() => Texts(bora, anna.Id).Count == 2, "both messages at Bora's");
        Assert.Equal(["one", "two"], Texts(bora, anna.Id));
        // Shows that the second message did not overwrite the first under the same time. Entries
        // without a text are not counted.
        Assert.Equal(2, ((JsonObject)m_world.Server.Database.ReadTrusted(DbPath.Parse("FriendsChat/" + key))!).Count(kv => kv.Value!["_ms_"] is not null));
    }

    [Fact]
    public void A_player_banned_by_the_word_filter_sends_no_friend_messages()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        FriendsTests.MakeFriends(anna, bora, m_world);
        // The word list does not matter here, because the strikes are given directly; three of
        // them make the ban.
        var filter = new ChatRestrictionHandler(anna.Host.Settings, "{\"words\":[\"x\"]}");
        anna.Friends.ChatRestriction = filter;
        for (var i = 0; i < 3; i++)
            filter.OnRudeWordUsed();
        // Starts as true so that only a false returned by SendMsg can satisfy the assertion.
        var sent = true;
        anna.Do(() => sent = anna.Friends.SendMsg(anna.Friends.GetChatNodeKeyForFriend(bora.Id), "hello", bora.Id));
        // An absence cannot be waited for, so the world is left to settle before checking that
        // nothing reached Bora.
        m_world.Settle();
        Assert.False(sent);
        Assert.Empty(Texts(bora, anna.Id));
    }

    [Fact]
    public void Deleting_a_conversation_removes_it_for_both_in_the_backend_and_only_the_own_local_rows()
    {
        var anna = m_world.NewPlayer("Anna");
        var bora = m_world.NewPlayer("Bora");
        FriendsTests.MakeFriends(anna, bora, m_world);
        var key = anna.Friends.GetChatNodeKeyForFriend(bora.Id);
        Send(anna, bora, "hello");
        m_world.Until(() => Texts(bora, anna.Id).Count == 1 && Texts(anna, bora.Id).Count == 1, "the message on both sides");
        // Stays null until the callback runs, which separates "not answered yet" from a deletion
        // that failed.
        bool? deleted = null;
        anna.Do(() => anna.Friends.DeleteChatRecord(key, ok => deleted = ok));
        m_world.Until(() => deleted is not null, "the deletion");
        Assert.True(deleted);
        Assert.Null(m_world.Server.Database.ReadTrusted(DbPath.Parse("FriendsChat/" + key)));
        // The conversation itself stays in Anna's memory, but empty: the placeholder is gone too.
        Assert.Empty(anna.Friends.GetPlayerChatForFriend(bora.Id)!.ChatMessages);
        Assert.Empty(anna.Db.GetPlayerChatFromLocalChatDb(anna.Id, key, 25));
        Assert.NotEmpty(bora.Db.GetPlayerChatFromLocalChatDb(bora.Id, key, 25));
    }
}
