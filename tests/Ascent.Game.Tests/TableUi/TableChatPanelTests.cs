/*
 * Plays the chat panel and the two emoji pickers on a four-seat table where each named seat has
 * its own host. Actions run on one seat through Do, the world is moved on with Step, Run or
 * RunUntil, and the effect is then read on that seat or on the others once the message has
 * travelled. Small helpers find the components below a seat's root and imitate keys and taps.
 * Fixed runs bracket known durations, while RunUntil with a limit waits for things whose moment
 * depends on play or delivery. The last test measures layout instead, comparing button bounds with
 * the rest of the table.
 */
using System.Numerics;
using Ascent.Engine.Audio;
using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Social;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.TableUi;

/// <summary>The table's chat panel and emoji pickers on screen, on the virtual clock: tweens, the indicator, the sound, the panel's hide.</summary>
public sealed class TableChatPanelTests
{
    /// <summary>
    /// Builds the table, swaps in the chat restriction before play starts and returns once all
    /// seats are in gamePlaying. A table that does not get there within 10 s fails here, before the
    /// test's own steps.
    /// </summary>
    static TableWorld Table(int seed, GamePlayType mode = GamePlayType.TwoVTwo)
    {
        var table = new TableWorld(4, mode, GameCategory.Casual, GameRoomType.Public, seed, beforeTable: s =>
        {
            var old = s.Services;
            // A new services object is made to carry the one-word restriction list, and the other
            // services are copied by hand. A property missing from this list would be left at the
            // new object's own default in these tests.
            s.Services = new GameSessionServices(old.Network, old.IndexHandler, old.GameManager, old.User, old.EventCannon)
            {
                Results = old.Results, GamesPlayed = old.GamesPlayed, GameRecord = old.GameRecord, Penalties = old.Penalties,
                Friends = old.Friends, Presence = old.Presence, Popups = old.Popups, Canvas = old.Canvas, Sounds = old.Sounds,
                DealRandom = old.DealRandom, GoToMainMenu = old.GoToMainMenu,
                ChatRestriction = new ChatRestrictionHandler(s.Player.Host.Settings, "{\"words\":[\"rude\"]}"),
            };
            ScreenMachinery.Install(s);
            s.Idle = true;
        });
        Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 10));
        return table;
    }

    /// <summary>
    /// The parent of the game's node is the common starting point from which the panel, the
    /// pickers, GameUi and TableChat are searched.
    /// </summary>
    static Node Root(TableSeat s) => s.G.Node.Parent!;
    static FirebaseChatUIController Panel(TableSeat s) => Root(s).GetComponentInChildren<FirebaseChatUIController>()!;
    /// <summary>
    /// Both pickers are the same component type, so they are told apart by node name; a search by
    /// type could not choose between them.
    /// </summary>
    static EmojiUIController Picker(TableSeat s, bool teammate = false) =>
        Root(s).FindDescendant(teammate ? "TeammateEmojiUI" : "EmojiUI")!.GetComponent<EmojiUIController>()!;

    /// <summary>
    /// Presses without a release and then steps the world once, so the result can be asserted
    /// straight after the call.
    /// </summary>
    static void Key(TableSeat s, TableWorld table, Key key)
    {
        s.Do(() => s.Player.Host.Input.KeyDown(key));
        table.Step();
    }

    /// <summary>
    /// Presses and releases at the node's centre, converted from interface units to the pixels the
    /// input expects. Using one point for both keeps it from being a drag. It does not step the
    /// world, and callers wrap it in Do.
    /// </summary>
    static void Tap(TableSeat s, Node node)
    {
        var host = s.Player.Host;
        var b = node.WorldBounds;
        var at = host.Screen.UiToPixel(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
        host.Input.PointerDown(at);
        host.Input.PointerUp(at);
    }

    /// <summary>
    /// Reads the plays recorded by the silent backend, so sounds can be checked without a device.
    /// Silent plays are kept too, with volume 0, and the last item is the latest.
    /// </summary>
    static List<(string Clip, float Volume)> NewMessageSounds(TableSeat s) =>
        ((SilentAudioBackend)s.Player.Host.Audio.Backend).Played.Where(p => p.Clip.Name == "Sounds/Sfx/NewMessage").Select(p => (p.Clip.Name, p.Volume)).ToList();

    [Fact]
    public void Typing_and_sending_tweens_the_buttons_and_a_closed_panel_shows_the_dot_the_bubble_and_plays_the_sound_muted_with_the_sound_setting()
    {
        using var table = Table(seed: 51);
        var (alice, bob) = (table["alice"], table["bob"]);
        var panel = Panel(alice);

        // T opens the panel with the input focused a frame later, so the key's own letter is not typed.
        alice.Do(() =>
        {
            alice.Player.Host.Input.KeyDown(Engine.Input.Key.T);
            alice.Player.Host.Input.TextInput('t');
        });
        table.Step();
        Assert.True(panel.IsPanelShown);
        Assert.Same(panel.inputField, alice.Player.Host.Input.Focused);
        Assert.Equal("", panel.inputField.Text);

        alice.Do(() =>
        {
            // The accented letter, the quotes and the angle brackets have to survive sending and
            // come out as plain text on the other side.
            alice.Player.Host.Input.TextInput("hë \"x\" <b>");
            // Enlarged by hand so that the shrink back to 1 after sending can be measured. At 0.25
            // s both buttons must be between their ends, and at 0.6 s (0.25 + 0.35) they must have
            // arrived, the cross at 1.2.
            panel.sendButton.Scale = new Vector2(1.6f);
            alice.Player.Host.Input.KeyDown(Engine.Input.Key.Enter);
        });
        Assert.Equal("", panel.inputField.Text);
        table.Run(0.25);
        Assert.InRange(panel.sendButton.Scale.X, 1.01f, 1.59f);
        Assert.InRange(panel.crossButton.Scale.X, 1.01f, 1.19f);
        table.Run(0.35);
        Assert.Equal(1f, panel.sendButton.Scale.X, 3);
        Assert.Equal(1.2f, panel.crossButton.Scale.X, 3);

        // Bob's panel is closed: the dot, the bubble over alice's seat and the sound at half volume.
        Assert.True(table.RunUntil(() => Chat(bob).Messages.Count == 1, 5));
        // One more step after the message is in bob's list, before his interface is inspected.
        table.Step();
        Assert.True(Panel(bob).newMessageIndicator.ActiveSelf);
        Assert.True(bob.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsTextShown);
        // Comparing the whole list also proves that the sound played exactly once.
        Assert.Equal([("Sounds/Sfx/NewMessage", FirebaseChatUIController.NewMessageVolume)], NewMessageSounds(bob));
        // Alice's panel is open: a cell with the text as typed, no dot, no bubble.
        Assert.False(panel.newMessageIndicator.ActiveSelf);
        Assert.False(alice.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsTextShown);
        var cell = Assert.Single(panel.listView.VisibleCells.Values).GetComponent<FirebaseChatCellUI>()!;
        Assert.Equal(("hë \"x\" <b>", alice.G.SeatOf(alice.UserId)!.model.playerName), (cell.messageText.Text, cell.nameText.Text));
        Assert.False(cell.messageText.RichText);

        // Opening the panel takes the dot away; with the sound switched off the next one plays silent.
        bob.Do(() => Tap(bob, Panel(bob).chatButton));
        Assert.True(Panel(bob).IsPanelShown);
        Assert.False(Panel(bob).newMessageIndicator.ActiveSelf);
        // Several hosts live in this process, so the manager is looked up through bob's host; the
        // setting must change for his seat.
        bob.Do(() => SoundManager.InstanceIn(bob.Player.Host)!.SetSoundOn(false));
        alice.Do(() => Chat(alice).SendMessagePressed("again"));
        Assert.True(table.RunUntil(() => Chat(bob).Messages.Count == 2, 5));
        // The clip is still played, at volume 0. Had it been skipped, the last entry would be the
        // earlier play at NewMessageVolume and this would fail.
        Assert.Equal(0f, NewMessageSounds(bob)[^1].Volume);

        // Texts past the panel's height: the open list follows the newest one down.
        bob.Do(() =>
        {
            for (var i = 0; i < 6; i++)
                Chat(bob).SendMessagePressed("line " + i);
        });
        // Two earlier messages and six new ones make 8, so the newest has index 7, the key looked
        // for among the visible cells below.
        Assert.True(table.RunUntil(() => Chat(alice).Messages.Count == 8, 5));
        table.Run(FirebaseChatUIController.ScrollSeconds + 0.1);
        // Guards the next check: if the texts fitted the view there would be nothing to scroll,
        // and the positions could agree without the list having followed.
        Assert.True(panel.listView.MinPosition.Y < -100, $"the list is not taller than its view: {panel.listView.MinPosition}");
        Assert.Equal(panel.listView.MinPosition.Y, panel.listView.ContentPosition.Y, 1);
        Assert.Contains(panel.listView.VisibleCells, c => c.Key == 7);

        // Escape first leaves the field, then closes the panel rather than asking to leave the table.
        Key(alice, table, Engine.Input.Key.Escape);
        Assert.True(panel.IsPanelShown);
        Key(alice, table, Engine.Input.Key.Escape);
        Assert.False(panel.IsPanelShown);
        // Closing puts both scales back to 1 at once; the single step after the key would be too
        // short for the tweens seen earlier.
        Assert.Equal((1f, 1f), (panel.sendButton.Scale.X, panel.crossButton.Scale.X));
        Assert.Empty(alice.OpenPopups());
    }

    [Fact]
    public void The_third_listed_word_restricts_the_chat_button_and_the_local_turn_closes_the_panel()
    {
        using var table = Table(seed: 52);
        var alice = table["alice"];
        var panel = Panel(alice);
        alice.Do(panel.OpenChatButtonPressed);
        // Lower case, upper case and inside a phrase: all three must count as the listed word for
        // the third to trip the restriction.
        foreach (var text in new[] { "rude", "RUDE", "so rude" })
            alice.Do(() =>
            {
                panel.inputField.Text = text;
                panel.SendMessagePressed();
            });
        Assert.True(panel.IsRestrictedShown);
        // Banned: the text stays in the field, nothing leaves, the toast says why.
        alice.Do(() =>
        {
            panel.inputField.Text = "hello";
            panel.SendMessagePressed();
        });
        Assert.Equal("hello", panel.inputField.Text);
        table.Run(0.5);
        // The three offending messages did reach bob, so the ban applies to what follows them. The
        // half second before gives "hello" time to arrive if it had been sent.
        Assert.Equal(3, Chat(table["bob"]).Messages.Count);
        // The ban leaves an open panel open, so it is closed first to show that it cannot be
        // opened again.
        alice.Do(panel.CloseChatUI);
        alice.Do(panel.OpenChatButtonPressed);
        Assert.False(panel.IsPanelShown);

        // Another seat: the panel open while the turn comes round closes when it reaches the local seat.
        var bob = table["bob"];
        var bobs = Panel(bob);
        // Waits until it is not bob's turn. Opened during his own turn, the panel could not show
        // that the turn's arrival is what closes it.
        Assert.True(table.RunUntil(() => !bob.Local!.SeatUi()!.IsTurnHighlighted, 60));
        bob.Do(bobs.OpenChatButtonPressed);
        Assert.True(bobs.IsPanelShown);
        Assert.True(table.RunUntil(() => bob.Local!.SeatUi()!.IsTurnHighlighted, 120), "the turn never came to bob");
        table.Step();
        Assert.False(bobs.IsPanelShown);
    }

    [Fact]
    public void The_emoji_panel_hides_five_seconds_after_opening_or_paging_and_never_while_dragged()
    {
        using var table = Table(seed: 53);
        var alice = table["alice"];
        var picker = Picker(alice);
        // The paging step below taps the second dot, so there have to be two pages.
        Assert.Equal(2, picker.pageManager.pageDots.Count);

        Key(alice, table, EmojiUIController.EmojiKey);
        Assert.True(picker.IsPanelShown);
        // 4.8 s is just short of the five and the further 0.4 s makes 5.2 s, just past; the same
        // pair is used again after paging.
        table.Run(4.8);
        Assert.True(picker.IsPanelShown);
        table.Run(0.4);
        Assert.False(picker.IsPanelShown);

        // Paging by its dot 3 s in gives it another 5 s from then.
        alice.Do(picker.EmojiPanelPressed);
        table.Run(3);
        alice.Do(() => Tap(alice, picker.pageManager.pageDots[1]));
        Assert.Equal(1, picker.pageManager.CurrentPage);
        // 7.8 s after opening, well past the first deadline, so the panel is still here because
        // paging restarted the wait.
        table.Run(4.8);
        Assert.True(picker.IsPanelShown);
        table.Run(0.4);
        Assert.False(picker.IsPanelShown);

        // Held in a drag it stays; let go, it snaps to a page and hides 5 s later.
        alice.Do(picker.EmojiPanelPressed);
        var host = alice.Player.Host;
        var b = picker.pages.WorldBounds;
        // Starts near the right edge, at 80% of the width, so that the 40 pixel pull to the left
        // stays over the pages.
        var from = host.Screen.UiToPixel(new Vector2(b.X + b.Width * 0.8f, b.Y + 20));
        alice.Do(() =>
        {
            host.Input.PointerDown(from);
            host.Input.PointerMove(from - new Vector2(40, 0));
        });
        // Starting the drag must drop the pending hide outright; the 6 s that follow would
        // otherwise run past it.
        Assert.False(picker.IsHideScheduled);
        table.Run(6);
        Assert.True(picker.IsPanelShown);
        alice.Do(() => host.Input.PointerUp(from - new Vector2(40, 0)));
        // The hide is scheduled only after the snap has finished, so the test waits for that
        // instead of assuming a length. From there 4.5 s is too early, and the panel must be gone
        // within the next second.
        Assert.True(table.RunUntil(() => picker.IsHideScheduled, 2));
        table.Run(4.5);
        Assert.True(picker.IsPanelShown);
        Assert.True(table.RunUntil(() => !picker.IsPanelShown, 1));

        // The backdrop closes it and takes the pending hide away; the main button toggles it the same way.
        alice.Do(picker.EmojiPanelPressed);
        alice.Do(() =>
        {
            // This spot has to lie on the backdrop, outside the panel and its buttons; if the
            // layout moves, the point has to move with it.
            var screen = host.Screen.UiToPixel(new Vector2(200, 360));
            host.Input.PointerDown(screen);
            host.Input.PointerUp(screen);
        });
        Assert.False(picker.IsPanelShown);
        Assert.False(picker.IsHideScheduled);
        // The first press opens and schedules a hide, the second closes and must cancel it.
        alice.Do(picker.EmojiPanelPressed);
        alice.Do(picker.EmojiPanelPressed);
        Assert.False(picker.IsHideScheduled);

        // Escape closes the open panel and asks nothing; with the panel closed it is the table's again.
        Key(alice, table, EmojiUIController.EmojiKey);
        Key(alice, table, Engine.Input.Key.Escape);
        Assert.False(picker.IsPanelShown);
        Assert.Empty(alice.OpenPopups());
        Key(alice, table, Engine.Input.Key.Escape);
        Assert.Single(alice.OpenPopups());
    }

    [Fact]
    public void An_emoji_button_closes_the_panel_and_the_teammate_picker_asks_only_the_teammate()
    {
        using var table = Table(seed: 54);
        var (alice, bob, carol) = (table["alice"], table["bob"], table["carol"]);
        var picker = Picker(alice);
        alice.Do(picker.EmojiPanelPressed);
        // Emoji and EmojiButtons run in the same order, so an emoji's index finds its button.
        var wink = picker.EmojiButtons[picker.Emoji.ToList().IndexOf(EmojiType.Wink)];
        alice.Do(() => Tap(alice, wink));
        Assert.False(picker.IsPanelShown);
        Assert.False(picker.IsHideScheduled);
        Assert.True(table.RunUntil(() => bob.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown
            && carol.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown, 5));
        Assert.Equal("Emoji/Wink", bob.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.emojiImage.Sprite?.Path);

        // Longer than a bubble's five seconds, so the wink is gone from bob's view and cannot be
        // mistaken for the teammate request checked below.
        table.Run(5.5);
        var mate = Picker(alice, teammate: true);
        Assert.True(mate.mainEmojiButton.ActiveSelf);
        Assert.Equal(carol.UserId, mate.GetTeamMateID());
        alice.Do(mate.EmojiPanelPressed);
        alice.Do(() => Tap(alice, mate.EmojiButtons[1]));
        // A fixed wait and not RunUntil, because bob's side is a negative check: a request wrongly
        // sent to him needs time to show up.
        table.Run(0.5);
        Assert.Equal("Emoji/PlayDouble", carol.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.emojiImage.Sprite?.Path);
        Assert.True(carol.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);
        Assert.False(bob.G.SeatOf(alice.UserId)!.SeatUi()!.myChatBubble.IsEmojiShown);
    }

    [Fact]
    public void The_chat_and_emoji_buttons_keep_clear_of_the_table_at_any_window_size_and_the_teammate_one_shows_only_at_two_against_two()
    {
        using var solo = Table(seed: 55, GamePlayType.Solo);
        solo.Step();
        Assert.False(Picker(solo["alice"], teammate: true).mainEmojiButton.ActiveSelf);
        Assert.True(Picker(solo["alice"]).mainEmojiButton.ActiveSelf);
        // Ends the first world before the second is built. The using declaration disposes it again
        // when the test returns, so Dispose has to accept a second call.
        solo.Dispose();

        using var table = Table(seed: 56);
        var me = table["alice"];
        var host = me.Player.Host;
        var g = me.G;
        var ui = Root(me).GetComponentInChildren<GameUi>()!;
        // Cards are measured too, so dealing has to be over and each player must hold some; cards
        // in flight would give passing positions.
        Assert.True(table.RunUntil(() => g.DealingAnimation is { } d && !d.isAnimating() && g.allPlayers.All(p => p.carDeck.Count > 0), 60), "never dealt");
        // Problems are collected rather than asserted one by one, so a failure lists the clashes
        // from all window sizes together.
        var clashes = new List<string>();
        // From 4:3 through 16:9 to a very flat 3.2:1 window, where height is scarcest.
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (1280, 400) })
        {
            me.Do(() => host.Screen.Resize(w, h));
            // Gives the layout time to follow the new size; the bounds are then read afresh for
            // each size.
            table.Run(0.3);
            var ours = new[] { ("chat button", Panel(me).chatButton.WorldBounds), ("emoji button", Picker(me).mainEmojiButton.WorldBounds), ("teammate emoji button", Picker(me, true).mainEmojiButton.WorldBounds) };
            var theirs = new List<(string, UiRect)>
            {
                ("exit button", ui.exitButton.WorldBounds), ("sound button", ui.soundBtn.WorldBounds), ("corner", ui.scoreRules.Parent!.WorldBounds), ("middle", g.handUi!.Node.WorldBounds),
            };
            foreach (var p in g.allPlayers)
            {
                theirs.Add(($"plate of {p}", p.SeatUi()!.chairImage.WorldBounds));
                theirs.AddRange(p.SeatUi()!.cardHolderParent.Cards.Select(c => ($"card of {p}", c.Node.WorldBounds)));
            }
            foreach (var (what, where) in ours)
            {
                if (where.X < 0 || where.Y < 0 || where.Right > host.Screen.Width || where.Bottom > host.Screen.Height)
                    clashes.Add($"{w}x{h}: {what} {where} leaves the window");
                foreach (var (other, at) in theirs)
                    if (where.X < at.Right && at.X < where.Right && where.Y < at.Bottom && at.Y < where.Bottom)
                        clashes.Add($"{w}x{h}: {what} {where} overlaps {other} {at}");
            }
        }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    /// <summary>
    /// Gives access to a seat's messages and to sending without the panel, so a test can check
    /// delivery apart from what is drawn.
    /// </summary>
    static TableChat Chat(TableSeat s) => Root(s).GetComponentInChildren<TableChat>()!;
}
