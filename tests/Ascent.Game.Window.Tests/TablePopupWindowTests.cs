using Ascent.Engine.Input;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using static Ascent.Game.Window.Tests.WindowFrame;

namespace Ascent.Game.Window.Tests;

/// <summary>The app's popup over a table drawn in a real window, and the table's own buttons at its top left.</summary>
public class TablePopupWindowTests
{
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary());

    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task The_leave_question_is_drawn_over_the_table_and_goes_with_Escape()
    {
        Directory.CreateDirectory(Shots);
        using var table = new TableWorld(4, GamePlayType.Solo, GameCategory.Casual, beforeTable: s =>
        {
            CardPictures.Register(s.Player.Host.Resources);
            if (s.UserId == TableWorld.Names[0])
                ScreenMachinery.Install(s);
        });
        var me = table.Seats[0];
        var host = me.Player.Host;
        host.TextMeasurer = new FontTextMeasurer(s_fonts.Value);
        AppWindow window = null!;
        await GraphicsThread.Run(() =>
        {
            window = new AppWindow(host, s_fonts.Value, new WindowOptions { Title = "Ascent popup test", Width = 1280, Height = 720 });
            window.RunOneFrame();
        });
        try
        {
            WindowFrame Capture() => GraphicsThread.Run(() => { var (p, w, h) = window.Capture(); return new WindowFrame(p, w, h); }).Result;

            Assert.True(table.RunUntil(() => me.G.isCardDistributed && me.G.DealingAnimation is { } d && !d.isAnimating(), 20), "never dealt");
            table.Run(2);
            var ui = me.G.Node.Scene!.Root.Descendants().Select(n => n.GetComponent<GameUi>()).First(c => c is not null)!;
            var plain = Capture();
            // The exit button and the two toggles are drawn at the top left: the button's colour, its
            // caption, and the icons' light rings.
            var exit = ui.exitButton.WorldBounds;
            Assert.True(Near(plain.At(exit.X + 4, exit.Y + 4), ui.exitButton.Color), "exit button");
            Assert.True(plain.Count(exit, c => c.R > 220 && c.G > 220 && c.B > 220) > 60, "exit caption");
            foreach (var toggle in new[] { ui.soundBtn, ui.vibrationBtn })
                Assert.True(plain.Count(toggle.WorldBounds, c => c.R > 230 && c.G > 215 && c.B > 170) > 40, $"{toggle.Name} icon");

            // The seats' details: a crown, a chat bubble and an emoji, drawn where they belong.
            PlayerUI SeatOf(string id) => me.G.allPlayerUi.Single(u => u?.myController?.model.photonNetworkId == id)!;
            me.Do(() =>
            {
                SeatOf("carol").HideShowCrown(true);
                SeatOf("bob").ChatMessageRecieved(SeatOf("bob").playerFirebaseID, "Ç'kemi, lojtarë!");
                SeatOf("dave").ShowEmoji(Ascent.Game.Social.EmojiType.ThumbsUp);
            });
            table.Run(1.5);
            await GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, "seat-details.png")));
            var details = Capture();
            Assert.True(details.Count(SeatOf("carol").crown.WorldBounds, c => c.R > 220 && c.G > 170 && c.B < 90) > 60, "the crown's gold");
            Assert.InRange(SeatOf("carol").crown.WorldBounds.Y, 0, 720); // the top seat's crown stays inside the window
            Assert.True(details.Count(SeatOf("bob").myChatBubble.textBubble.WorldBounds, c => c.R > 225 && c.G > 225 && c.B > 210) > 8000, "the chat bubble");
            Assert.True(details.Count(SeatOf("dave").myChatBubble.emojiImage.WorldBounds, c => c.G > 150 && c.R < 130 && c.B < 130) > 500, "the green thumbs-up emoji");

            host.Input.KeyDown(Key.Escape);
            table.Step();
            var popup = Assert.Single(me.OpenPopups());
            await GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, "leave-question.png")));
            var asked = Capture();
            var panel = popup.Node.FindDescendant("Panel")!.WorldBounds;
            var panelColour = ((Image)popup.Node.FindDescendant("Panel")!).Color;
            Assert.True(asked.Count(panel, c => Near(c, panelColour)) > panel.Width * panel.Height * 0.5f, "the popup's panel");
            Assert.True(asked.Count(popup.YesButton.WorldBounds, c => Near(c, popup.YesButton.Color)) > 1000, "the Leave button");
            // The table under it is dimmed: its top-left button is darker than before.
            var under = asked.At(exit.X + 4, exit.Y + 4);
            var before = plain.At(exit.X + 4, exit.Y + 4);
            Assert.True(under.R + under.G + under.B < before.R + before.G + before.B, "the table is not dimmed");

            host.Input.KeyDown(Key.Escape);
            table.Step();
            Assert.Empty(me.OpenPopups());
            var after = Capture();
            Assert.True(after.Count(panel, c => Near(c, panelColour)) < panel.Width * panel.Height * 0.05f, "the popup stayed on screen");
            Assert.False(me.G.HasLeft);

            // The card-request panel is drawn rounded at its own size: 30 px in from its corner, 3 px below
            // its top edge is the panel, not felt (a small rounded sprite stretched wide bends that corner away).
            var request = me.G.Node.Scene!.Root.Descendants().Select(n => n.GetComponent<RequestCardUiHandler>()).First(c => c is not null)!;
            me.Do(request.Show);
            table.Step();
            await GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, "card-request.png")));
            var asking = Capture();
            var requestPanel = (Image)request.Node.FindDescendant("panel")!;
            var edge = requestPanel.WorldBounds;
            var corner = asking.At(edge.X + 30, edge.Y + 3);
            Assert.True(Near(corner, requestPanel.Color with { A = 255 }, 12), $"the request panel's top edge near its corner is {corner}");
            me.Do(request.Hide);
        }
        finally
        {
            await GraphicsThread.Run(() => window.Dispose());
        }
    }
}
