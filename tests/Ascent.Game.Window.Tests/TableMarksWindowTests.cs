/*
 * Plays real tables, shows the first seat's host in a window and checks what is drawn there, in
 * two test classes. The first stops on the local turn, taps an unplayable pair, samples pixels,
 * then compares the bounds of the table's parts for overlaps, once per window size. The second
 * follows one game through a pass, a finished trick, the pointer tips, the last-trick panel and a
 * re-sorted hand, so its steps depend on their order. In both, the table is stepped by the test
 * while window calls go through GraphicsThread.Run, and screenshots are saved along the way.
 */
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Cards;
using static Ascent.Game.Window.Tests.WindowFrame;

namespace Ascent.Game.Window.Tests;

/// <summary>
/// A two-against-two table on the local turn with a selection that cannot be played, in windows of
/// several shapes: the greyed play button and its reason, the card counts, the team badges and the
/// target in the corner are drawn, and names, hand and buttons stay clear of each other.
/// </summary>
public class TableMarksWindowTests
{
    /// <summary>
    /// Shared by the theory's three cases and built on first use. The measurer and the window both
    /// take it, so measured and drawn text agree.
    /// </summary>
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary());

    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Walks the whole scene from its root, because the component need not sit under the
    /// controller's node. First throws if no node has one.
    /// </summary>
    static GameUi TableUi(GameController g) =>
        g.Node.Scene!.Root.Descendants().Select(n => n.GetComponent<GameUi>()).First(c => c is not null)!;

    /// <summary>
    /// Strict comparisons let parts touch: a right edge at 100 and a left edge at 100 do not
    /// overlap, while 100 and 99 do if the heights meet too.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Half a unit of slack absorbs rounding: with the outer edge at 0, an inner edge at -0.4 is
    /// inside and one at -0.6 is not.
    /// </summary>
    static bool Inside(UiRect inner, UiRect outer) => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// The shapes are 4:3, 16:9 and a very flat 16:5, so the layout is tried both with little width
    /// and with little height.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    public async Task The_table_marks_are_drawn_and_clear_of_each_other(int width, int height)
    {
        Directory.CreateDirectory(Shots);
        using var table = new TableWorld(4, GamePlayType.TwoVTwo, beforeTable: s =>
        {
            CardPictures.Register(s.Player.Host.Resources);
            IconPictures.Register(s.Player.Host.Resources);
            // Only the seat with the first name idles. The others go on playing, so the turn comes
            // round to the local player and stays there.
            s.Idle = s.UserId == TableWorld.Names[0];
        });
        var me = table.Seats[0];
        var host = me.Player.Host;
        host.TextMeasurer = new FontTextMeasurer(s_fonts.Value);
        AppWindow window = null!;
        await GraphicsThread.Run(() =>
        {
            window = new AppWindow(host, s_fonts.Value, new WindowOptions { Title = "Ascent table marks test", Width = width, Height = height });
            window.RunOneFrame();
        });
        try
        {
            var g = me.G;
            var local = me.Local!;
            var ui = local.SeatUi()!;
            // Waits for more than the turn: two applied moves, and a dealing animation that exists
            // and has finished. Without the last condition the hand could still be moving when it
            // is measured.
            Assert.True(table.RunUntil(() => local.hasTurn && g.MovesApplied >= 2 && g.DealingAnimation is { } d && !d.isAnimating(), 300), "no local turn after some moves");
            table.Run(2); // the spread and the turn's growth

            // Two cards of different ranks: never a legal play.
            var hand = local.carDeck.GetAllCardKeys();
            // Compares with the first card's number, so the pair always differs in rank. First
            // throws if the whole hand shares one number.
            var second = hand.First(k => CardData.GetCardNumberFromKey(k) != CardData.GetCardNumberFromKey(hand[0]));
            me.Do(() =>
            {
                ui.TapCard(0);
                // The position comes from the key list read before the first tap, so it must match
                // the order in which TapCard counts cards.
                ui.TapCard(hand.IndexOf(second));
            });
            table.Run(0.5);
            Assert.True(ui.IsMoveButtonDisabled);
            Assert.NotNull(ui.RefusalReasonShown);
            var name = $"table-marks-{width}x{height}.png";
            await GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, name)));
            var (pixels, w, h) = await GraphicsThread.Run(() => window.Capture());
            var frame = new WindowFrame(pixels, w, h);
            // The captured size must be the requested one, or the screenshot's name and the tested
            // shape would not describe the same window.
            Assert.Equal((width, height), (w, h));

            // Frame pixels are window pixels; node bounds are UI units.
            UiRect Px(UiRect r)
            {
                // Converts two opposite corners and subtracts, so position and size scale
                // together. At a scale of 1.5 with no offset, a rectangle from (10, 20) to (50,
                // 40) becomes (15, 30) to (75, 60), 60 wide and 30 high.
                var a = host.Screen.UiToPixel(new System.Numerics.Vector2(r.X, r.Y));
                var b = host.Screen.UiToPixel(new System.Numerics.Vector2(r.Right, r.Bottom));
                return new UiRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            }
            // Blue must fall more than 30 below red, which keeps warm light text and drops greys:
            // (200, 180, 150) passes, (200, 200, 200) does not.
            static bool Light(Microsoft.Xna.Framework.Color c) => c.R > 170 && c.G > 140 && c.B < c.R - 30;

            // The reason's text and the greyed button are drawn.
            var reason = Px(ui.refusalReason.Parent!.WorldBounds);
            Assert.True(frame.Count(reason, Light) > 15, $"the reason line at {reason}");
            var play = Px(ui.moveButton.WorldBounds);
            Assert.True(Near(frame.At(play.X + 8, play.Center.Y), ui.moveButton.CurrentColor, 24), $"greyed play button {frame.At(play.X + 8, play.Center.Y)} want {ui.moveButton.CurrentColor}");
            // Completes the check above: the same pixel must match the current colour and miss the
            // button's base colour, so the two have to differ by more than the tolerance for the
            // test to pass.
            Assert.False(Near(frame.At(play.X + 8, play.Center.Y), ui.moveButton.Color, 24), "the play button is drawn as if it could be pressed");

            // The corner's target, the counts and the team badges.
            var corner = Px(TableUi(g).scoreRules.WorldBounds);
            Assert.True(frame.Count(corner, Light) > 20, "the target in the corner");
            foreach (var p in g.allPlayers)
            {
                var seat = p.SeatUi()!;
                var team = Px(seat.teamBadge.WorldBounds);
                Assert.True(Near(frame.At(team.X + 6, team.Center.Y), seat.teamBadge.Color, 24), $"team badge of {p} {frame.At(team.X + 6, team.Center.Y)}");
                // The team badge is checked for all players, the card count only for opponents.
                if (p.isLocalPlayer)
                    continue;
                var count = Px(seat.cardCountBadge.WorldBounds);
                Assert.True(frame.Count(count, c => c.R > 170 && c.G > 170 && c.B > 170) > 3, $"the count of {p}");
            }

            // Everything inside the window and clear of each other: plates, the hand, the buttons, the line, the corner, the exit.
            var parts = new List<(string What, UiRect Where)>();
            // From here on bounds stay in UI units. They are compared with each other and with the
            // screen's UI size, so no pixel conversion is wanted.
            foreach (var p in g.allPlayers)
            {
                parts.Add(($"plate of {p}", p.SeatUi()!.chairImage.WorldBounds));
                var cards = p.SeatUi()!.cardHolderParent.Cards;
                // An empty hand adds no part; indexing its first card would throw.
                if (cards.Count > 0)
                {
                    var first = cards[0].Node.WorldBounds;
                    var last = cards[^1].Node.WorldBounds;
                    // Top and bottom are taken over all cards, since tapped cards may stand at
                    // another height than the rest. Left and right come from the first and last
                    // card only, which relies on the cards running from left to right.
                    var top = cards.Min(c => c.Node.WorldBounds.Y);
                    var bottom = cards.Max(c => c.Node.WorldBounds.Bottom);
                    parts.Add(($"hand of {p}", new UiRect(first.X, top, last.Right - first.X, bottom - top)));
                }
            }
            parts.Add(("play button", ui.moveButton.WorldBounds));
            parts.Add(("pass button", ui.passButton.WorldBounds));
            parts.Add(("reason line", ui.refusalReason.Parent!.WorldBounds));
            parts.Add(("corner", TableUi(g).scoreRules.Parent!.WorldBounds));
            parts.Add(("exit button", TableUi(g).exitButton.WorldBounds));
            // Keeps only active images that have a sprite, so hidden or empty picture nodes cannot
            // cause a clash.
            foreach (var picture in g.handUi!.Node.Descendants().OfType<Image>().Where(i => i.ActiveInHierarchy && i.Sprite is not null))
                parts.Add(($"move card {picture.Name} in the middle", picture.WorldBounds));
            var ui0 = new UiRect(0, 0, host.Screen.Width, host.Screen.Height);
            // Problems are collected rather than asserted one by one, so a failure lists every
            // clash in that window shape.
            var clashes = new List<string>();
            foreach (var (what, where) in parts)
                if (!Inside(where, ui0))
                    clashes.Add($"{what} {where} leaves the window {ui0}");
            // Starting j after i compares each pair once and no part with itself: 4 parts give 6
            // pairs. Two move cards may cover each other, but a move card over anything else is
            // still reported.
            for (var i = 0; i < parts.Count; i++)
                for (var j = i + 1; j < parts.Count; j++)
                    if (!(parts[i].What.StartsWith("move card") && parts[j].What.StartsWith("move card")) && Overlap(parts[i].Where, parts[j].Where))
                        clashes.Add($"{parts[i].What} {parts[i].Where} overlaps {parts[j].What} {parts[j].Where}");
            Assert.True(clashes.Count == 0, string.Join("\n", clashes));
        }
        finally
        {
            await GraphicsThread.Run(() => window.Dispose());
        }
    }
}

/// <summary>The end of a trick, the last-trick view, a pass note and the hand sorted by suit, drawn in a 1280x720 window.</summary>
public class TrickWindowTests
{
    /// <summary>
    /// A separate instance from the one in the class above, as a private static belongs to its own
    /// class.
    /// </summary>
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary());

    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task The_trick_leaves_the_leader_is_named_and_the_last_trick_panel_is_opaque()
    {
        Directory.CreateDirectory(Shots);
        using var table = new TableWorld(4, GamePlayType.Solo, beforeTable: s =>
        {
            CardPictures.Register(s.Player.Host.Resources);
            IconPictures.Register(s.Player.Host.Resources);
            s.ThinkSeconds = 2;
        });
        var me = table.Seats[0];
        var host = me.Player.Host;
        host.TextMeasurer = new FontTextMeasurer(s_fonts.Value);
        AppWindow window = null!;
        await GraphicsThread.Run(() =>
        {
            window = new AppWindow(host, s_fonts.Value, new WindowOptions { Title = "Ascent trick test", Width = 1280, Height = 720 });
            window.RunOneFrame();
        });
        try
        {
            // Both helpers wait for the graphics thread to finish, so the table cannot be stepped
            // by this test while a picture is being taken.
            WindowFrame Capture() => GraphicsThread.Run(() => { var (p, w, h) = window.Capture(); return new WindowFrame(p, w, h); }).Result;
            void Save(string name) => GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, name))).Wait();
            var g = me.G;
            var centre = g.handUi!;

            // A pass on some plate: its note is drawn.
            Assert.True(table.RunUntil(() => g.allPlayers.Any(p => p.SeatUi()!.SeatNoteShown == PlayerUI.PassNote), 600), "no pass noted");
            table.Step();
            Save("pass-note.png");
            // Looked up again after the step, because RunUntil reports only that a note appeared,
            // not on which seat. First throws if the note has already gone.
            var noted = g.allPlayers.First(p => p.SeatUi()!.SeatNoteShown == PlayerUI.PassNote).SeatUi()!;
            Assert.True(Capture().Count(noted.seatNote.WorldBounds, c => c.R > 170 && c.G > 140 && c.B < c.R - 30) > 20, "the pass note is not drawn");

            Assert.True(table.RunUntil(() => centre.LastTrick.Count > 0 && centre.IsTrickLeaving, 600), "no trick ended");
            // Half the slide time catches the cards on their way. The full slide time run after
            // the screenshot brings the total to 1.5 slides, past the end of the movement, so the
            // centre can be expected empty.
            table.Run(HandUiController.TrickSlideSeconds / 2);
            Save("trick-leaving.png");
            table.Run(HandUiController.TrickSlideSeconds);
            foreach (var seat in table.Seats)
                seat.Idle = true; // the lead waits while the table is looked at
            table.Step();
            Save("leads.png");
            var frame = Capture();
            Assert.NotEqual("", centre.LeadsText);
            Assert.True(frame.Count(centre.leadsLabel.WorldBounds, c => c.R > 170 && c.G > 140 && c.B < c.R - 30) > 40, "the leader's name is not drawn");
            // Not one card-face pixel may remain in the centre, which shows that the finished
            // trick is gone and that no new lead has been drawn there.
            Assert.Equal(0, frame.Count(centre.Node.WorldBounds, CardFace));

            // The pointer on an opponent's card count, then on a green dot: each says what it means.
            var other = g.allPlayers.First(p => !p.isLocalPlayer).SeatUi()!;
            // The pointer takes window pixels while bounds are UI units, hence the conversion. The
            // step afterwards lets the table react before the tip is read.
            host.Input.PointerMove(host.Screen.UiToPixel(other.cardCountBadge.WorldBounds.Center));
            table.Step();
            Assert.Equal(PlayerUI.CountTip, other.MarkTipShown);
            Save("mark-tip.png");
            var tip = other.markTip.Parent!.WorldBounds;
            // More than half the strip must be pale, leaving room for its text: a tip of 120 by 20
            // needs over 1200 of its 2400 pixels.
            Assert.True(Capture().Count(tip, c => c.R > 230 && c.G > 230 && c.B > 210) > tip.Width * tip.Height * 0.5f, "the tip's pale strip");
            // Runs only if some seat shows the mark at this moment; otherwise the block is skipped
            // and the test goes on without it.
            if (g.allPlayers.Select(p => p.SeatUi()!).FirstOrDefault(u => u.lastPlayed.ActiveInHierarchy) is { } dotted)
            {
                host.Input.PointerMove(host.Screen.UiToPixel(dotted.lastPlayed.WorldBounds.Center));
                table.Step();
                Assert.Equal(PlayerUI.LastPlayedTip, dotted.MarkTipShown);
                Save("green-dot-tip.png");
            }
            // Moves the pointer off the marks, and every seat must then have dropped its tip. This
            // also keeps a tip out of the last-trick picture.
            host.Input.PointerMove(new System.Numerics.Vector2(640, 120));
            table.Step();
            Assert.All(g.allPlayers, p => Assert.Null(p.SeatUi()!.MarkTipShown));

            me.Player.Host.Input.KeyDown(Ascent.Engine.Input.Key.L);
            table.Step();
            Save("last-trick.png");
            var panel = centre.lastTrickPanel!.WorldBounds;
            var shown = Capture();
            // The panel's own colour where it has no text or card: nothing of the table shows through.
            var corner = new Ascent.Engine.Ui.UiRect(panel.X + 6, panel.Bottom - 14, 12, 8);
            // The patch is 12 by 8, so all 96 pixels must be close to the panel's colour; a single
            // one from the table behind would fail the check.
            Assert.Equal((int)(corner.Width * corner.Height), shown.Count(corner, c => Near(c, new Color(8, 24, 18), 6)));
            // Cards are told from the panel's other images by name alone, so renaming card images
            // would change what is counted. The NotEmpty check stops the per-card check from
            // passing on an empty list.
            var cards = centre.lastTrickPanel.Descendants().OfType<Image>().Where(i => i.Name.Contains('_') || i.Name is "14" or "15").ToList();
            Assert.NotEmpty(cards);
            Assert.All(cards, c => Assert.True(shown.Count(c.WorldBounds, CardFace) > 100, $"card {c.Name} in the last trick"));
            // The same key is pressed again before the hand is looked at, as the panel was needed
            // only for the checks above.
            me.Player.Host.Input.KeyDown(Ascent.Engine.Input.Key.L);

            // The hand by suit.
            var ui = me.Local!.SeatUi()!;
            me.Player.Host.Input.KeyDown(Ascent.Engine.Input.Key.S);
            // Gives the hand time to rearrange before the screenshot. The assertion reads the sort
            // order itself, so the new card positions are recorded only in the picture.
            table.Run(0.3);
            Save("sorted-by-suit.png");
            Assert.Equal(HandSortOrder.Suit, ui.SortOrder);
        }
        finally
        {
            await GraphicsThread.Run(() => window.Dispose());
        }
    }
}
