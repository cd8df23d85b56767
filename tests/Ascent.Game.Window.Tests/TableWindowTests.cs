using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using static Ascent.Game.Window.Tests.WindowFrame;

namespace Ascent.Game.Window.Tests;

/// <summary>A four-seat table drawn in a real window: the local seat a person, the others played by the computer.</summary>
public class TableWindowTests
{
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary());

    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task The_team_score_panel_draws_both_teams_and_their_totals()
    {
        Directory.CreateDirectory(Shots);
        using var table = new TableWorld(4, GamePlayType.TwoVTwo, beforeTable: s =>
        {
            CardPictures.Register(s.Player.Host.Resources);
            IconPictures.Register(s.Player.Host.Resources);
        });
        var me = table.Seats[0];
        var host = me.Player.Host;
        host.TextMeasurer = new FontTextMeasurer(s_fonts.Value);
        AppWindow window = null!;
        await GraphicsThread.Run(() =>
        {
            window = new AppWindow(host, s_fonts.Value, new WindowOptions { Title = "Ascent team scores test", Width = 1280, Height = 720 });
            window.RunOneFrame();
        });
        try
        {
            Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.roundFinished, 900), "the round never ended");
            foreach (var seat in table.Seats)
                seat.Idle = true;
            var scores = Assert.IsType<ScorePanalUi2v2>(me.G.scoreUi);
            Assert.True(table.RunUntil(() => scores.IsShowing && scores.IsAnimationComplete, 20), "no team score panel");
            table.Run(0.5);
            await GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, "scores-2v2.png")));
            var (pixels, width, height) = await GraphicsThread.Run(() => window.Capture());
            var frame = new WindowFrame(pixels, width, height);
            foreach (var total in new[] { scores.totalScoreTeam1, scores.totalScoreTeam2 })
                Assert.True(frame.Count(total.WorldBounds, c => c.R > 200 && c.G > 180 && c.B < 160) > 40, $"team total {total.Text} at {total.WorldBounds}");
            foreach (var cell in scores.playerCells)
                Assert.True(frame.Count(cell.playerName.WorldBounds, c => c.R > 220 && c.G > 220 && c.B > 220) > 30, $"name {cell.GetPlayerName()}");
        }
        finally
        {
            await GraphicsThread.Run(() => window.Dispose());
        }
    }

    [Fact]
    public async Task A_four_seat_table_draws_the_hand_the_moves_and_the_buttons()
    {
        Directory.CreateDirectory(Shots);
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s =>
        {
            CardPictures.Register(s.Player.Host.Resources);
            IconPictures.Register(s.Player.Host.Resources);
            s.Idle = s.UserId == TableWorld.Names[0]; // the person at the window plays by the test's hand
        });
        var me = table.Seats[0];
        var host = me.Player.Host;
        host.TextMeasurer = new FontTextMeasurer(s_fonts.Value);
        AppWindow window = null!;
        await GraphicsThread.Run(() =>
        {
            window = new AppWindow(host, s_fonts.Value, new WindowOptions { Title = "Ascent table test", Width = 1280, Height = 720 });
            window.RunOneFrame();
        });
        try
        {
            WindowFrame Capture() => GraphicsThread.Run(() => { var (p, w, h) = window.Capture(); return new WindowFrame(p, w, h); }).Result;
            void Save(string name) => GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, name))).Wait();

            // The deal: backs in flight from the middle.
            Assert.True(table.RunUntil(() => me.G.DealingAnimation is { animationStarted: true } d && d.BacksFlying > 0, 20), "no deal");
            table.Run(0.9);
            Save("deal.png");

            // Two of the others drop: computer players take their seats on the master, the window's host (a
            // public table lets two seats at most be played by the computer; the third seat's member plays
            // with the same move search on its own host).
            table.Run(2);
            foreach (var name in TableWorld.Names.Skip(2))
                table.Gates[name].GoOffline();
            Assert.True(table.RunUntil(() => me.G.allAIPlayers.Count == 2, 60), "the computer players never took the seats");

            // Mid-trick on the local turn, after some moves are on the table.
            var ui = me.Local!.SeatUi()!;
            Assert.True(table.RunUntil(() => me.G.MovesApplied >= 3 && me.Local.hasTurn && ui.IsPassButtonShown, 300), "no local turn with moves on the table");
            table.Run(0.6);
            // Select a card so that the play button is up too when the rules allow it.
            var move = me.Local.carDeck.GetBestPossibleMove(me.G.highestMoveOnTable, me.G.seniorPlayer == me.Local.playerNumber);
            foreach (var key in move.listOfCardsInMove)
                ui.TapCard(me.Local.carDeck.GetAllCardKeys().IndexOf(key));
            table.Run(0.4);
            Save("mid-trick.png");
            var frame = Capture();
            Assert.Equal((1280, 720), (frame.Width, frame.Height));

            // Felt away from everything.
            Assert.True(Near(frame.At(640, 200), TableFelt.Felt, 20) || Near(frame.At(640, 200), TableFelt.Centre, 20), $"felt {frame.At(640, 200)}");

            // The hand: every card's uncovered strip shows the white of a face, and the row covers most of its bounds.
            var row = ui.cardHolderParent;
            var cards = row.Cards;
            Assert.Equal(me.Local.carDeck.Count, cards.Count);
            foreach (var card in cards.SkipLast(1))
            {
                var b = card.Node.WorldBounds;
                var strip = new UiRect(b.X + 2, b.Y + b.Height * 0.55f, 10, b.Height * 0.3f);
                Assert.True(frame.Count(strip, CardFace) > 40, $"card {card.Node.Name} not drawn at {b}");
            }
            var handBounds = new UiRect(cards[0].Node.WorldBounds.X, cards[0].Node.WorldBounds.Y, cards[^1].Node.WorldBounds.Right - cards[0].Node.WorldBounds.X, cards[0].Node.WorldBounds.Height);
            Assert.InRange(handBounds.Bottom, 560, 720);
            Assert.True(frame.Count(handBounds, CardFace) > handBounds.Width * handBounds.Height * 0.3f, "the hand is mostly white card faces");

            // The buttons: the pass button's colour and its caption.
            var pass = ui.passButton.WorldBounds;
            Assert.True(Near(frame.At(pass.X + 6, pass.Y + 6), ui.passButton.Color), $"pass button {frame.At(pass.X + 6, pass.Y + 6)}");
            Assert.True(frame.Count(pass, c => c.R > 220 && c.G > 220 && c.B > 220) > 40, "the pass caption");
            if (ui.IsMoveButtonShown)
            {
                var play = ui.moveButton.WorldBounds;
                Assert.True(Near(frame.At(play.X + 6, play.Y + 6), ui.moveButton.Color), $"play button {frame.At(play.X + 6, play.Y + 6)}");
            }

            // The moves in the middle are drawn over the felt.
            var centre = me.G.handUi!.Node.WorldBounds;
            Assert.NotEmpty(me.G.handUi.PicturesShown);
            Assert.True(frame.Count(centre, CardFace) > 500, "no cards in the middle");

            // The table scales with the window: at 1.5 times the pixels the hand takes the same share of the screen.
            var before = host.Screen.UiToPixel(new System.Numerics.Vector2(handBounds.Right, handBounds.Bottom));
            await GraphicsThread.Run(() => host.Screen.Resize(1920, 1080));
            table.Step();
            var after = host.Screen.UiToPixel(new System.Numerics.Vector2(cards[^1].Node.WorldBounds.Right, cards[0].Node.WorldBounds.Bottom));
            Assert.Equal(before.X * 1.5f, after.X, 1f);
            Assert.Equal(before.Y * 1.5f, after.Y, 1f);
            await GraphicsThread.Run(() => host.Screen.Resize(1280, 720));

            // The rest of the round, played by the harness; at its end the local seat waits on the panels.
            me.Idle = false;
            Assert.True(table.RunUntil(() => me.G.currentGameState == GameState.roundFinished, 900), "the round never ended");
            me.Idle = true;
            Assert.False(ui.IsPassButtonShown);

            // The win panel with every place shown: the badges in their colours, the names in white.
            var win = me.G.newWinUI!;
            Assert.True(table.RunUntil(() => win.IsShowing && win.Cells[3].PlayerData is not null && win.Cells[3].NameLabel.Alpha >= 1, 20), "no full win panel");
            table.Run(0.6);
            Save("win.png");
            var places = Capture();
            for (var i = 0; i < 4; i++)
            {
                var badge = win.Cells[i].Badge(i).WorldBounds;
                Assert.True(Near(places.At(badge.X + 12, badge.Center.Y), PanelSprites.PositionColour(i + 1), 24), $"badge {i + 1} {places.At(badge.X + 12, badge.Center.Y)}");
                Assert.True(places.Count(win.Cells[i].NameLabel.WorldBounds, c => c.R > 220 && c.G > 220 && c.B > 220) > 30, $"name of line {i}");
            }

            // The score panel once its animation is over, then the harness continues to the swap.
            var scores = me.G.scoreUi!;
            Assert.True(table.RunUntil(() => scores.IsShowing && scores.IsAnimationComplete, 20), "no score panel");
            table.Run(0.5);
            Save("scores.png");
            var panel = Capture();
            var keep = scores.keepPlayingBtn.WorldBounds;
            Assert.True(Near(panel.At(keep.X + 12, keep.Center.Y), scores.keepPlayingBtn.Color), $"keep playing {panel.At(keep.X + 12, keep.Center.Y)}");
            foreach (var cell in scores.playerCells.Take(4))
                Assert.True(panel.Count(cell.totalPlayerScore.WorldBounds, c => c.R > 200 && c.G > 180 && c.B < 160) > 20, $"total of {cell.GetPlayerName()}");
            me.Idle = false;
            var swap = me.G.swapUi!;
            Assert.True(table.RunUntil(() => swap.IsExchanging, 120), "no swap");
            table.Run(3);
            Save("swap.png");
            var exchange = Capture();
            // Faces are near white, the jokers' a pale blue.
            Assert.True(exchange.Count(swap.cardAImage.WorldBounds, c => c.R > 200 && c.G > 200 && c.B > 200) > 5000, $"card A of the swap is not drawn at {swap.cardAImage.WorldBounds}");
            // The panel is opaque: the seats' card backs (dark red) under its edges do not show through.
            var swapPanel = swap.cardAImage.Parent!.WorldBounds;
            foreach (var edge in new[] { new UiRect(swapPanel.X, swapPanel.Y, 120, swapPanel.Height), new UiRect(swapPanel.Right - 120, swapPanel.Y, 120, swapPanel.Height) })
                Assert.Equal(0, exchange.Count(edge, c => c.R > 60 && c.R > c.G * 2 && c.R > c.B * 2));

            // The rematch vote, opened during play as the session opens it: it hides no seat, no hand and
            // not the moves in the middle.
            Assert.True(table.RunUntil(() => !swap.IsShowing && me.G.currentGameState == GameState.gamePlaying && me.G.isCardDistributed && me.G.DealingAnimation is { } d && !d.isAnimating() && me.G.handUi!.PicturesShown.Count > 0 && !me.G.handUi.IsTrickLeaving, 120), "no moves after the swap");
            var rematch = me.G.rematchUi!;
            foreach (var seat in table.Seats)
                seat.Idle = true; // nobody votes: the panel stays on its question
            me.Do(() => rematch.Initialize(me.G));
            table.Run(0.5);
            Save("rematch.png");
            var vote = Capture();
            var yes = rematch.Panel!.FindDescendant("m_btnConfirmRematch")!.WorldBounds;
            Assert.True(Near(vote.At(yes.X + 12, yes.Center.Y), new Color(36, 150, 80)), $"yes button {vote.At(yes.X + 12, yes.Center.Y)}");
            var voteBounds = rematch.Panel.WorldBounds;
            static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
            foreach (var player in me.G.allPlayers)
            {
                Assert.False(Overlap(voteBounds, player.SeatUi()!.chairImage.WorldBounds), $"the vote covers {player.model.playerName}'s seat");
                Assert.All(player.SeatUi()!.cardHolderParent.Cards, c => Assert.False(Overlap(voteBounds, c.Node.WorldBounds), $"the vote covers {player.model.playerName}'s card {c.Node.Name}"));
            }
            // A single card in the middle lies at a random angle: the corners of its axis-aligned bounds are
            // empty table, so what counts is whether a point of the panel lies on the card itself.
            static bool Covers(UiRect panel, Image card)
            {
                var b = card.WorldBounds;
                for (var x = Math.Max(panel.X, b.X); x <= Math.Min(panel.Right, b.Right); x += 2)
                    for (var y = Math.Max(panel.Y, b.Y); y <= Math.Min(panel.Bottom, b.Bottom); y += 2)
                        if (card.ContainsWorldPoint(new System.Numerics.Vector2(x, y)))
                            return true;
                return false;
            }
            Assert.All(me.G.handUi!.Node.Descendants().OfType<Image>(), card => Assert.False(Covers(voteBounds, card), $"the vote covers {card.Name} in the middle"));
            me.Do(rematch.DisableEnableUI);
            var final = me.G.gameEndScores!;
            me.Do(() => final.Show(me.G));
            table.Run(0.5);
            Save("final.png");
            var winner = Capture();
            Assert.True(winner.Count(final.Score.WorldBounds, c => c.R > 200 && c.G > 180 && c.B < 160) > 40, "the winner's points");
            me.Do(final.continueBtn.Click);
        }
        finally
        {
            await GraphicsThread.Run(() => window.Dispose());
        }
    }
}
