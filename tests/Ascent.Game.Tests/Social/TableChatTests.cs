/*
 * Plays chat and emoji between four apps seated at a two-against-two table, where alice and carol
 * face bob and dave. Table builds the world with a one-word filter and waits until all four are in
 * play. The tests then either press the chat's own methods or send the raw remote call, which lets
 * them put false ids in its arguments. Results are read from every seat's own TableChat and seat
 * bubbles, since each app decides for itself what to show. Some tests take carol offline so that
 * the master plays her seat.
 */
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Social;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Protocol;
using Ascent.Rules.Deck;

namespace Ascent.Game.Tests.Social;

/// <summary>The table's chat and emoji between four apps: senders, the word filter at the table, muting, private emoji.</summary>
public sealed class TableChatTests
{
    /// <summary>
    /// Seats are idle unless a test asks otherwise; the last test needs them to play, since a hand
    /// has to run empty.
    /// </summary>
    static TableWorld Table(int seed, bool idle = true)
    {
        var table = new TableWorld(4, GamePlayType.TwoVTwo, GameCategory.Casual, GameRoomType.Public, seed, beforeTable: s =>
        {
            Content.EmojiPictures.Register(s.Player.Host.Resources);
            var old = s.Services;
            // The services are rebuilt only to put in the chat filter; the rest is carried over by
            // hand. A service left out of this list would silently be missing at the table.
            s.Services = new GameSessionServices(old.Network, old.IndexHandler, old.GameManager, old.User, old.EventCannon)
            {
                Results = old.Results, GamesPlayed = old.GamesPlayed, GameRecord = old.GameRecord, Penalties = old.Penalties,
                Friends = old.Friends, Presence = old.Presence, Popups = old.Popups, Canvas = old.Canvas, Sounds = old.Sounds,
                DealRandom = old.DealRandom, GoToMainMenu = old.GoToMainMenu,
                ChatRestriction = new ChatRestrictionHandler(s.Player.Host.Settings, "{\"words\":[\"Rude\"]}"),
            };
        });
        foreach (var s in table.Seats)
            s.Idle = idle;
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        return table;
    }

    /// <summary>
    /// The chat is looked up from the parent of the seat's game node, because it sits beside that
    /// node or below it and not necessarily under it.
    /// </summary>
    static TableChat Chat(TableSeat s) => s.G.Node.Parent!.GetComponentInChildren<TableChat>()!;

    static List<string> Texts(TableSeat s) => Chat(s).Messages.Select(m => m.Message.sentByUserId + ": " + m.Message.messageString).ToList();

    [Fact]
    public void A_text_carries_the_sender_the_service_names_and_the_third_listed_word_bans_yet_is_delivered()
    {
        using var table = Table(seed: 41);
        var (alice, bob) = (table["alice"], table["bob"]);
        // A forged sender id in the arguments is not believed.
        alice.Do(() => alice.Player.Client.Rpc(TableChat.ReceiveNetworkedMessage, RpcTarget.All, "I am bob", "bob", 1L));
        alice.Do(() => Chat(alice).SendMessagePressed("a RUDE word"));
        alice.Do(() => Chat(alice).SendMessagePressed("rude again"));
        var toasts = new List<string>();
        Chat(alice).Toast += toasts.Add;
        // Third hit: "RUDE" and "rude" were the first two, so case does not matter, and "prude"
        // counts because the listed word is inside it. The toast handler was attached after the
        // second, so exactly one toast proves the ban came now.
        alice.Do(() => Chat(alice).SendMessagePressed("prude"));
        // Four texts are expected: the raw call plus three pressed ones, the last being the one
        // that caused the ban.
        Assert.True(table.RunUntil(() => table.Seats.All(s => Texts(s).Count == 4), 5));
        foreach (var s in table.Seats)
            Assert.Equal(["alice: I am bob", "alice: a RUDE word", "alice: rude again", "alice: prude"], Texts(s));
        Assert.True(Chat(alice).IsBanned);
        Assert.Equal(["You have been banned from chat because you did't follow over community standards. Play 10 more rounds to unlock chat"], toasts);
        // Banned: nothing more leaves this player.
        var sent = true;
        // The flag starts as true, so the check below passes only if the call really ran and
        // refused the text.
        alice.Do(() => sent = Chat(alice).SendMessagePressed("hello"));
        Assert.False(sent);
        table.Run(1);
        Assert.All(table.Seats, s => Assert.Equal(4, Texts(s).Count));
        // Alice sits at seat 0: two places on from carol (seat 2), three from bob (seat 1).
        var carol = table["carol"];
        Assert.Equal((3, 2), (Chat(bob).Messages[0].RelativeSeat, Chat(carol).Messages[0].RelativeSeat));
        Assert.Equal(carol.G.SeatOf(alice.UserId)!.model.playerName, Chat(carol).Messages[0].SenderName);
    }

    [Fact]
    public void A_muted_player_is_not_shown_and_a_private_emoji_reaches_only_the_teammate()
    {
        using var table = Table(seed: 42);
        var (alice, bob, carol, dave) = (table["alice"], table["bob"], table["carol"], table["dave"]);
        bob.Do(() => Chat(bob).AddOrRemoveMutePlayer(alice.UserId));
        alice.Do(() => Chat(alice).SendMessagePressed("hi all"));
        Assert.True(table.RunUntil(() => Texts(carol).Count == 1 && Texts(dave).Count == 1, 5));
        // Carol and dave already have the text; the extra time would let a late copy reach bob, so
        // his empty list means it was muted.
        table.Run(0.5);
        Assert.Empty(Texts(bob));
        Assert.True(Chat(carol).HasNewMessage);
        // The closed panel shows the text over alice's seat on carol's table.
        Assert.True(carol.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsTextShown);
        Assert.False(bob.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsTextShown);

        // Alice's teammate is seat 2 (carol).
        Chat(alice).Private2v2Chat = true;
        alice.Do(() => Chat(alice).EmojiPressed(EmojiType.Wink));
        table.Run(0.5);
        Assert.True(carol.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);
        Assert.False(dave.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);
        // The sender sees a private emoji too, over the own seat.
        Assert.True(alice.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);

        // The mute is remembered for the next table.
        Assert.Equal(alice.UserId, bob.Player.Host.Settings.GetString(TableChat.MutedPlayersPrefKey));
    }

    /// <summary>
    /// Sends the same card request for carol's computer seat twice, first from an opponent and then
    /// from her teammate, and reads the outcome on the master, which plays that seat.
    /// </summary>
    [Fact]
    public void A_card_request_reaches_a_computer_teammate_only_from_its_team()
    {
        using var table = Table(seed: 43);
        var (alice, bob, carol) = (table["alice"], table["bob"], table["carol"]);
        // Carol drops; the master plays her seat.
        table.Gates["carol"].GoOffline();
        table.Run(1);
        // Who is master is looked up among the connected seats, not assumed, since carol herself
        // may have held the role before she dropped.
        var master = table.Seats.First(s => s != carol && s.Player.Client.IsMasterClient);
        Assert.True(master.G.IsAiActiveForPlayer(carol.UserId));
        // Bob is on the other team: his request is shown nowhere as a request and changes nothing.
        bob.Do(() => bob.Player.Client.Rpc(TableChat.ReceiveNetworkedMessage, RpcTarget.All, nameof(EmojiType.PlayDouble), bob.UserId, 1L, carol.UserId));
        table.Run(0.5);
        Assert.False(master.G.IsTeamMateRequestACard);
        // The arguments name bob as sender, yet the request counts: the team is judged by the
        // player the service reports, here alice, and not by the id in the call.
        alice.Do(() => alice.Player.Client.Rpc(TableChat.ReceiveNetworkedMessage, RpcTarget.All, nameof(EmojiType.PlayDouble), "bob", 1L, carol.UserId));
        table.Run(0.5);
        Assert.True(master.G.IsTeamMateRequestACard);
        // PlayDouble is held as a request for a combination of two cards.
        Assert.Equal(2, master.G.m_teammateRequestCardCombo);
    }

    /// <summary>
    /// Returns its value whatever range is asked for, so a test can force one particular draw.
    /// </summary>
    sealed class FixedDraw(int value) : IRandomSource
    {
        public int Range(int minInclusive, int maxExclusive) => value;
    }

    /// <summary>
    /// Draw 0 gives silence with or without a teammate. Draw 2 picks Beautiful addressed to "mate",
    /// but with no teammate it falls back to Smile with an empty receiver, as draw 1 does with
    /// Laughter.
    /// </summary>
    [Theory]
    [InlineData(0, "mate", null, null)]
    [InlineData(1, "mate", EmojiType.Laughter, "")]
    [InlineData(2, "mate", EmojiType.Beautiful, "mate")]
    [InlineData(2, "", EmojiType.Smile, "")]
    [InlineData(0, "", null, null)]
    public void A_computer_seat_says_nothing_on_a_zero_draw_and_its_compliment_goes_to_its_teammate_alone(int draw, string teammate, EmojiType? emoji, string? receiver)
    {
        var chosen = ComputerEmoji.Choose(draw, teammate);
        Assert.Equal(emoji, chosen?.Emoji);
        Assert.Equal(receiver, chosen?.Receiver);
    }

    [Fact]
    public void The_master_speaks_for_a_computer_seat_that_empties_its_hand_and_nobody_else_may()
    {
        using var table = Table(seed: 44, idle: false);
        var (alice, bob, carol, dave) = (table["alice"], table["bob"], table["carol"], table["dave"]);
        table.Gates["carol"].GoOffline();
        // Carol's seat must have been taken over before the master is read, since her leaving can
        // move that role to another player.
        Assert.True(table.RunUntil(() => table.Seats.Any(s => s != carol && s.G.IsAiActiveForPlayer(carol.UserId)), 10));
        var master = table.Master;
        Assert.NotEqual(carol, master);
        // The draw is fixed on all three remaining seats, so it holds whichever of them is master.
        // With alice as teammate, 2 gives Beautiful for her alone.
        foreach (var s in table.Seats.Where(s => s != carol))
            Chat(s).EmojiRandom = new FixedDraw(2);

        // Bob is no master: his claim to speak for carol's seat is shown as his own.
        if (bob == master)
            (bob, dave) = (dave, bob);
        // If bob was master he has just traded places with dave, the other opponent, so the sender
        // here is never the master and the team checks below still hold. The call claims carol's
        // id with an empty receiver.
        bob.Do(() => bob.Player.Client.Rpc(TableChat.ReceiveNetworkedMessage, RpcTarget.All, nameof(EmojiType.Sad), carol.UserId, 1L, ""));
        table.Run(0.5);
        Assert.True(alice.G.SeatOf(bob.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);
        Assert.False(alice.G.SeatOf(carol.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);

        // Carol's seat is played to its last card; its compliment reaches alice, her teammate, alone.
        var carolsSeat = master.G.SeatOf(carol.UserId)!;
        // This waits for a whole hand to be played out, hence a limit far above the others.
        Assert.True(table.RunUntil(() => carolsSeat.carDeck.Count == 0, 600), "the computer seat never emptied its hand");
        Assert.True(table.RunUntil(() => alice.G.SeatOf(carol.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown, 2));
        Assert.Equal("Emoji/Beautiful", alice.G.SeatOf(carol.UserId)!.SeatUi()!.myChatBubble.emojiImage.Sprite?.Path);
        // Both opponents are checked once alice has the compliment, so its absence at their tables
        // is not just a matter of the hand still being in play.
        Assert.False(bob.G.SeatOf(carol.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);
        Assert.False(dave.G.SeatOf(carol.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);
    }
}
