/*
 * Checks, through SignedInMenu, what becomes of a saved, unfinished game when the main menu opens
 * again. Both tests sign in, read the abandon count, plant a saved game with ReopenWithSavedGame,
 * and then look at the popup and at the room and category still stored. The count is compared with
 * its earlier value and not with a fixed number, so it has to be read after Open and before the
 * menu is reopened.
 */
using System.Globalization;
using Ascent.Desktop.Screens;
using Ascent.Game.Menus;
using Ascent.Game.Shell;

namespace Ascent.Desktop.Tests;

/// <summary>The pending-game popup among the main menu's popups, on the embedded server with the real game settings.</summary>
public sealed class PendingGamePopupTests : IAsyncDisposable
{
    readonly SignedInMenu m_menu = new();

    GameFactory Factory => m_menu.Session.Factory!;
    int Abandons => Factory.UserDataManager!.UserData!.abandons;

    /// <summary>Saves a game of that category as last joined, its round started that long ago, and opens the main menu again.</summary>
    void ReopenWithSavedGame(GameCategory category, TimeSpan age, string room = "room_gone")
    {
        m_menu.Host.Pump(() =>
        {
            var game = Factory.GameManager!;
            game.CurrentGameCategory = category;
            game.ClientServerRoomId = room;
            // The start time is stored as text in Unix milliseconds and counted back from the
            // host's own clock, so an age of 10 minutes is that clock's now minus 600,000.
            game.GameStartTime = (m_menu.Host.TimeProvider.GetUtcNow() - age).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            game.SaveData();
            m_menu.Host.Scenes.Load(AppSession.StartSceneName);
        });
        // The menu being left could still satisfy InLobbyMenu just after the load is asked for, so
        // a few frames pass before the wait begins.
        m_menu.Host.RunFrames(3);
        Assert.True(m_menu.RunUntil(() => m_menu.InLobbyMenu), "the main menu did not open again");
    }

    /// <summary>
    /// The rows cross category with age: 10 minutes is offered and 130 is not, so the limit lies
    /// between them. Only the tournament rows add one to the count, whether a click or the age
    /// clears the game.
    /// </summary>
    [Theory]
    [InlineData(GameCategory.Casual, 10, true, 0)]
    [InlineData(GameCategory.Tournament, 10, true, 1)]
    [InlineData(GameCategory.Tournament, 130, false, 1)]
    [InlineData(GameCategory.Casual, 130, false, 0)]
    public void A_young_game_is_offered_and_giving_it_up_or_its_age_clears_it_counting_a_tournament_as_abandoned(GameCategory category, int minutes, bool offered, int abandoned)
    {
        m_menu.Open();
        var before = Abandons;
        ReopenWithSavedGame(category, TimeSpan.FromMinutes(minutes));
        var popup = m_menu.OpenPopup<PendingGamePanel>();
        Assert.Equal(offered, popup is not null);
        if (popup is not null)
        {
            // Still saved while the player decides.
            Assert.Equal("room_gone", Factory.GameManager!.ClientServerRoomId);
            m_menu.Host.Pump(popup.btn_Cancel.Click);
            Assert.Null(m_menu.OpenPopup<PendingGamePanel>());
        }
        // Both paths meet here: with no popup to answer, the reopening alone must have cleared the
        // game.
        Assert.Equal("", Factory.GameManager!.ClientServerRoomId);
        Assert.Equal(GameCategory.None, Factory.GameManager.CurrentGameCategory);
        Assert.Equal(before + abandoned, Abandons);
        // Once per opening: nothing more is counted on the next frames.
        m_menu.Host.RunFrames(5);
        Assert.Equal(before + abandoned, Abandons);
    }

    [Fact]
    public void Confirming_a_room_that_is_gone_says_so_then_counts_as_giving_up()
    {
        m_menu.Open();
        var before = Abandons;
        ReopenWithSavedGame(GameCategory.Tournament, TimeSpan.FromMinutes(5));
        var popup = m_menu.OpenPopup<PendingGamePanel>();
        Assert.NotNull(popup);
        m_menu.Host.Pump(popup.btn_Confirm.Click);
        // Looked for straight after the click, because the failure takes the spinner away again.
        Assert.Contains(PendingGamePanel.SpinnerKey, m_menu.Canvas.MessageSpinnerKeys);
        Assert.True(m_menu.RunUntil(() => m_menu.OpenPopup<InfoPopup>() is not null), "no failure popup");
        var fail = m_menu.OpenPopup<InfoPopup>()!;
        Assert.Equal((PendingGamePanel.FailTitle, PendingGamePanel.FailText), (fail.Title.Text, fail.Content.DisplayText));
        Assert.Null(m_menu.OpenPopup<PendingGamePanel>());
        Assert.DoesNotContain(PendingGamePanel.SpinnerKey, m_menu.Canvas.MessageSpinnerKeys);
        Assert.Equal("", Factory.GameManager!.ClientServerRoomId);
        Assert.Equal(before + 1, Abandons);
        m_menu.Host.Pump(fail.YesButton.Click);
        Assert.False(m_menu.Canvas.HasOpenPopup);
        Assert.False(m_menu.Session.Connection.Client.IsInRoom);
    }

    public ValueTask DisposeAsync() => m_menu.DisposeAsync();
}
