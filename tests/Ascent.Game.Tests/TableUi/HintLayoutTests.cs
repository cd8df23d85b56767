/*
 * Plays a four-seat practice game until the hint can be asked for and the deal has finished, then
 * resizes the window through four shapes. In each shape it compares the hint button and hint line
 * with the window's edges and with the buttons, the middle, the seat plates and the cards. Clashes
 * are gathered in one list and asserted at the end, so a single run reports them all.
 */
using Ascent.Engine.Ui;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Session;

namespace Ascent.Game.Tests.TableUi;

/// <summary>The practice table's hint button and its line, laid out in windows of several shapes.</summary>
public class HintLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at X
    /// 100 and one starting at X 100 are clear.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void The_hint_button_and_its_line_stay_clear_of_the_seats_the_hands_and_the_buttons()
    {
        using var practice = new PracticeTableTests.Practice(GamePlayType.Solo, 4, seed: 31);
        var g = practice.G;
        // Idle keeps the seat from playing, so the turn and its hint stay up while the window
        // changes.
        practice.Seat.Idle = true;
        var host = practice.Seat.Player.Host;
        HintPanel Panel() => host.Scenes.Active!.Root.Descendants().Select(n => n.GetComponent<HintPanel>()).First(p => p is not null)!;
        Assert.True(practice.RunUntil(() => Panel().CanAsk && g.DealingAnimation is { } d && !d.isAnimating(), 300), "the local seat never got the turn");
        var table = host.Scenes.Active!.Root.Descendants().Select(n => n.GetComponent<GameUi>()).First(c => c is not null)!;
        var clashes = new List<string>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (1280, 400) })
        {
            host.Pump(() => host.Screen.Resize(w, h));
            // The condition is never true, so this simply runs half a second for the layout to
            // settle before bounds are read.
            practice.RunUntil(() => false, 0.5);
            var hint = Panel();
            Assert.True(hint.hintButton.ActiveInHierarchy);
            var ours = new[] { ("hint button", hint.hintButton.WorldBounds), ("hint line", hint.reasonLabel.WorldBounds) };
            var theirs = new List<(string, UiRect)>
            {
                ("exit button", table.exitButton.WorldBounds),
                ("sound button", table.soundBtn.WorldBounds),
                ("vibration button", table.vibrationBtn.WorldBounds),
                ("corner", table.scoreRules.Parent!.WorldBounds),
                ("middle", g.handUi!.Node.WorldBounds),
            };
            // Includes the local player, so the hint is checked against the player's own hand too.
            foreach (var p in g.allPlayers)
            {
                theirs.Add(($"plate of {p}", p.SeatUi()!.chairImage.WorldBounds));
                foreach (var card in p.SeatUi()!.cardHolderParent.Cards)
                    theirs.Add(($"card of {p}", card.Node.WorldBounds));
            }
            var screen = new UiRect(0, 0, host.Screen.Width, host.Screen.Height);
            foreach (var (what, where) in ours)
            {
                if (where.X < 0 || where.Y < 0 || where.Right > screen.Right || where.Bottom > screen.Bottom)
                    clashes.Add($"{w}x{h}: {what} {where} leaves the window {screen}");
                foreach (var (other, at) in theirs)
                    if (Overlap(where, at))
                        clashes.Add($"{w}x{h}: {what} {where} overlaps {other} {at}");
            }
        }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }
}
