/*
 * Runs the app in a real window at two sizes, signs in a guest and starts a four-player practice
 * game, then opens two player cards in turn through one `PlayerProfilePanelHandler`. The local
 * card is opened and closed by clicks, the other by a direct call and the Escape key. After each
 * step the test waits for the handler's state to change before it reads a card or takes a picture,
 * so the steps depend on their order.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Records;
using Ascent.Game.Session;
using Ascent.Game.TableUi;
using static Ascent.Game.Window.Tests.MainMenuWindowTests;

namespace Ascent.Game.Window.Tests;

/// <summary>The table's player cards in the app's window at a practice table, at the smallest and a large size.</summary>
public class TablePlayerCardWindowTests(PrivateDisplay display)
{
    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public async Task A_click_on_a_seats_name_opens_its_card_inside_the_window_and_the_blocker_closes_it(int width, int height)
    {
        if (display.Display is null || !File.Exists("/usr/bin/xdotool"))
            Assert.Skip("needs Xvfb and xdotool");
        Directory.CreateDirectory(Shots);
        await using var app = await DesktopAppWindow.Open(width, height);
        await app.SignInAsNewGuest("card_");
        await app.Click(await app.Read(() => app.Host.Scenes.Active!.Root.FindDescendant("PracticeSolo4")!));
        // The seat buttons are used only once all four players are present and play has begun; a
        // failure here means the table never started, not that a card is broken.
        Assert.True(await app.RunUntil(() => app.Game is { allPlayers.Count: 4, currentGameState: GameState.gamePlaying }, 90), "no practice table");
        var cards = await app.Read(() => app.Host.Scenes.Active!.Root.FindDescendant("PlayerProfilePanelHandler")!.GetComponent<PlayerProfilePanelHandler>()!);

        // The local seat's own card, opened by a real click on its name: no friend or mute button.
        await app.Click(await app.Read(() => cards.seatButtons[0]));
        Assert.True(await app.RunUntil(() => cards.m_currentPlayerIndex == 0, 30), "the click on the name opened no card");
        var own = await app.Read(() => cards.CurrentCard!);
        Assert.Equal((false, false), await app.Read(() => (own.btnFriend.ActiveInHierarchy, own.btnMute.ActiveInHierarchy)));
        await Check(app, $"table-own-card-{width}x{height}.png", await app.Read(() => own.Node));
        // Clicks 10 units in from the blocker's top-left corner instead of its centre, where the
        // card itself could take the click.
        await app.Click(await app.Read(() => new System.Numerics.Vector2(cards.blocker.WorldBounds.X + 10, cards.blocker.WorldBounds.Y + 10)));
        // A negative index means no card is open. The blocker must be inactive as well, or it
        // would still lie over the table for the next step.
        Assert.True(await app.RunUntil(() => cards.m_currentPlayerIndex < 0 && !cards.blocker.ActiveSelf, 30), "the blocker did not close the card");

        // Another player's card by the seat across, with both of its buttons.
        await app.Read(() =>
        {
            // Opens the card for index 2 without a click, with a made-up profile, so the buttons
            // checked below don't depend on which player the practice table seated there.
            cards.ShowPlayerProfile(2, new PlayerProfileModel("friendBlerta") { playerName = "Blerta" });
            return 0;
        });
        var other = await app.Read(() => cards.CurrentCard!);
        Assert.Equal((true, true), await app.Read(() => (other.btnFriend.ActiveInHierarchy, other.btnMute.ActiveInHierarchy)));
        Assert.Equal((PlayerProfilePanal.AddFriendText, PlayerProfilePanal.MuteText), await app.Read(() => (other.FriendButtonText, other.MuteButtonText)));
        await Check(app, $"table-player-card-{width}x{height}.png", await app.Read(() => other.Node));
        await app.Click(await app.Read(() => other.btnMute));
        // The button's text is the evidence that the click landed: it goes from `MuteText`,
        // checked above, to `MutedText`.
        Assert.True(await app.RunUntil(() => other.MuteButtonText == PlayerProfilePanal.MutedText, 30), "the mute click did not mute");
        await Check(app, $"table-player-card-muted-{width}x{height}.png", await app.Read(() => other.Node));
        await app.Key("Escape");
        Assert.True(await app.RunUntil(() => cards.m_currentPlayerIndex < 0 && !cards.blocker.ActiveSelf, 30), "Escape did not close the card");
    }
}
