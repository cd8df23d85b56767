/*
 * Checks that switching on a toggle of the card request panel records the request and closes the
 * panel, and that showing it again clears the toggles.
 */
using Ascent.Engine.Ui;
using Ascent.Game.TableUi;

namespace Ascent.Game.Tests.TableUi;

public class RequestCardUiHandlerTests
{
    /// <summary>
    /// The number is the toggle's index plus 3, so 0 asks for "3" and 10 for "13".
    /// </summary>
    [Theory]
    [InlineData(0, "3")]
    [InlineData(4, "7")]
    [InlineData(10, "13")]
    public void Switching_a_toggle_on_asks_for_that_number(int toggle, string request)
    {
        using var host = new GameHost();
        var panel = host.Host.Scenes.Active!.Add(new Node("CardRequestPanel")).AddComponent(new RequestCardUiHandler());
        panel.Show();
        Assert.True(panel.IsShowing);
        Assert.All(panel.allCards, t => Assert.False(t.IsOn));
        panel.allCards[toggle].IsOn = true;
        Assert.Equal(request, panel.LastRequest);
        Assert.False(panel.IsShowing);

        // Shown again: every toggle off.
        panel.Show();
        Assert.All(panel.allCards, t => Assert.False(t.IsOn));
        panel.NoThanksPressed();
        Assert.False(panel.IsShowing);
    }
}
