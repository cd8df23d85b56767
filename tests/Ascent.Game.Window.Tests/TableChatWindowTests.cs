/*
 * Runs a four-seat table, shows the first seat's host in a 1280x720 window and judges chat and
 * emoji by counting coloured pixels inside node bounds. The table is advanced with Run and
 * RunUntil, while window calls go through GraphicsThread.Run. State builds up through the single
 * test: a message arrives with the panel closed, the panel opens and a reply follows, then the
 * emoji panel opens, and one capture serves the remaining pixel checks.
 */
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Social;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using static Ascent.Game.Window.Tests.WindowFrame;

namespace Ascent.Game.Window.Tests;

/// <summary>The table's chat panel and emoji picker drawn in a real window.</summary>
public class TableChatWindowTests
{
    /// <summary>
    /// Built on first use. The same library feeds the text measurer and the window, so text is laid
    /// out with the fonts it is drawn with.
    /// </summary>
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary());

    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>The emoji's coloured discs, unlike the dark panel and the pale button backs.</summary>
    static bool Vivid(Microsoft.Xna.Framework.Color c) =>
        Math.Max(c.R, Math.Max(c.G, c.B)) > 150 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80;

    [Fact]
    public async Task The_chat_panel_shows_the_texts_and_the_emoji_panel_its_pictures_over_the_table()
    {
        Directory.CreateDirectory(Shots);
        // The callback runs for each seat and registers the pictures with that seat's own host.
        // Every seat idles, so play does not move on while the chat is examined.
        using var table = new TableWorld(4, GamePlayType.TwoVTwo, beforeTable: s =>
        {
            CardPictures.Register(s.Player.Host.Resources);
            IconPictures.Register(s.Player.Host.Resources);
            EmojiPictures.Register(s.Player.Host.Resources);
            s.Idle = true;
        });
        var (me, bob) = (table.Seats[0], table.Seats[1]);
        var host = me.Player.Host;
        host.TextMeasurer = new FontTextMeasurer(s_fonts.Value);
        AppWindow window = null!;
        await GraphicsThread.Run(() =>
        {
            window = new AppWindow(host, s_fonts.Value, new WindowOptions { Title = "Ascent table chat test", Width = 1280, Height = 720 });
            window.RunOneFrame();
        });
        // The finally block disposes the window even when an assertion fails, and does so before
        // the table, whose using scope ends later.
        try
        {
            // Blocks on the graphics thread's result, so a capture can be used inside a plain
            // expression. Each call takes a new picture; a frame kept in a variable does not
            // follow later changes.
            WindowFrame Capture() => GraphicsThread.Run(() => { var (p, w, h) = window.Capture(); return new WindowFrame(p, w, h); }).Result;
            Assert.True(table.RunUntil(() => table.AllIn(GameState.gamePlaying), 30), "no play");
            var root = me.G.Node.Parent!;
            var chat = root.GetComponentInChildren<TableChat>()!;
            var panel = root.GetComponentInChildren<FirebaseChatUIController>()!;
            var picker = root.FindDescendant("EmojiUI")!.GetComponent<EmojiUIController>()!;

            // A text while the panel is closed: the red dot on the chat button.
            bob.Do(() => bob.G.Node.Parent!.GetComponentInChildren<TableChat>()!.SendMessagePressed("Mirë! ëç \"ok\""));
            Assert.True(table.RunUntil(() => chat.Messages.Count == 1, 10));
            table.Run(0.3);
            // Bounds are used as pixel positions without conversion, which holds only while one UI
            // unit is one pixel in this window.
            var dot = panel.newMessageIndicator.WorldBounds;
            Assert.True(Capture().Count(dot, c => c.R > 200 && c.G < 90 && c.B < 90) > 30, "the new-message dot");

            me.Do(panel.OpenChatButtonPressed);
            me.Do(() => chat.SendMessagePressed("and back"));
            Assert.True(table.RunUntil(() => chat.Messages.Count == 2, 10));
            me.Do(picker.EmojiPanelPressed);
            table.Run(0.5);
            // Drawn once before the picture is kept: a picture's first drawing loses the clip for that frame.
            Capture();
            var frame = Capture();
            await GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, "table-chat.png")));

            var back = panel.chatPanel.WorldBounds;
            Assert.True(frame.Count(back, c => Near(c, new Color(12, 32, 26), 16)) > back.Width * back.Height * 0.2f, "the panel's back");
            // Sorted by key so that the cells have a fixed order; the visible cells are not relied
            // on to come in one.
            var cells = panel.listView.VisibleCells.OrderBy(c => c.Key).Select(c => c.Value.GetComponent<FirebaseChatCellUI>()!).ToList();
            Assert.Equal(2, cells.Count);
            foreach (var cell in cells)
                Assert.True(frame.Count(cell.messageText.WorldBounds, c => c.R > 220 && c.G > 220 && c.B > 220) > 40, $"the text '{cell.messageText.Text}' is drawn");
            // Bob sits next to me, I am seat 0: two different backgrounds.
            Assert.NotEqual(cells[0].background.Color, cells[1].background.Color);

            // The emoji panel's first page: each button shows its disc's colour.
            foreach (var button in picker.EmojiButtons.Take(EmojiUIController.EmojiPerPage))
                Assert.True(frame.Count(button.WorldBounds, Vivid) > 150, $"emoji {button.Name}");
            // The second page waits outside the box, unseen.
            var box = picker.pages.WorldBounds;
            // Indexes start at 0, so EmojiPerPage itself is the index of the second page's first
            // button.
            var beyond = picker.EmojiButtons[EmojiUIController.EmojiPerPage].WorldBounds;
            Assert.True(beyond.X > box.Right - 10);
            // Looks only at the part of that button beyond the box, starting 2 past the edge. With
            // the box ending at 500 and the button at 560, the strip starts at 502 and is 560 -
            // 500 - 2 = 58 wide.
            Assert.True(frame.Count(new UiRect(box.Right + 2, beyond.Y, beyond.Right - box.Right - 2, beyond.Height), c => Near(c, new Color(255, 150, 180), 20)) < 10, "the second page shows past the box");
        }
        finally
        {
            await GraphicsThread.Run(() => window.Dispose());
        }
    }
}
