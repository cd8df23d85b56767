/*
 * Plays a practice table in the whole app to follow the first-move hint from its appearance to the
 * tap that ends it. The setting under PlayerInfoHint.Key goes from 0 to 1 along the way, and that
 * stored value is what marks the hint as seen. While the hint runs the chair hangs under the
 * tutorial's node, and it must be back with its player afterwards.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Session;
using Ascent.Game.TableUi;

namespace Ascent.Desktop.Tests;

/// <summary>The table's first-move hint at a practice table of the whole app: shown once, on the chair across, ended by a tap on it.</summary>
public sealed class PlayerInfoHintTests : IAsyncDisposable
{
    readonly SignedInMenu m_menu = new();

    [Fact]
    public void The_first_move_points_at_the_chair_across_with_its_glow_and_a_tap_there_ends_the_hint_for_good()
    {
        var host = m_menu.Open().Host;
        Assert.Equal(0, host.Settings.GetInt(PlayerInfoHint.Key, 0));
        host.Pump(m_menu.Named<Button>("PracticeSolo4").Click);
        // The table counts as ready only once all four players are in, since the seat at index 2
        // is read later.
        Assert.True(m_menu.RunUntil(() => host.Scenes.Active?.Singletons.Get<GameController>() is { allPlayers.Count: 4 }), "no table");
        var game = host.Scenes.Active!.Singletons.Get<GameController>()!;
        var tutorials = TutorialHandler.InstanceIn(host)!;
        Assert.Null(tutorials.CurrentRunningTutorial);
        Assert.True(m_menu.RunUntil(() => game.MovesApplied >= 1 && tutorials.CurrentRunningTutorial == PlayerInfoHint.Key, 60), "no hint at the first move");

        var across = game.allPlayerUi[2]!;
        var chair = across.chairImage;
        Assert.Equal(PlayerInfoHint.Message, tutorials.Foreground!.m_tutorialText.Text);
        Assert.Same(tutorials.Node, chair.Parent);
        var glow = across.Node.GetComponent<PlayerInfoHint>()!.Glow!;
        Assert.True(glow.ActiveInHierarchy);
        var firstAlpha = glow.Alpha;
        // The first reading can fall anywhere in the pulse, so a change of more than 0.05 either
        // way counts.
        Assert.True(m_menu.RunUntil(() => Math.Abs(glow.Alpha - firstAlpha) > 0.05f, 10), "the glow does not pulse");
        Assert.InRange(glow.Alpha, 0.39f, 0.81f);

        // Input works in pixels, so the chair's centre is converted from UI coordinates first.
        var pixel = host.Screen.UiToPixel(chair.WorldBounds.Center);
        host.Input.Tap(pixel);
        host.RunFrame();
        Assert.Null(tutorials.CurrentRunningTutorial);
        Assert.Equal(1, host.Settings.GetInt(PlayerInfoHint.Key, 0));
        Assert.False(glow.ActiveSelf);
        Assert.NotSame(tutorials.Node, chair.Parent);
        Assert.Same(across, chair.GetComponentInParent<PlayerUI>());
    }

    public ValueTask DisposeAsync() => m_menu.DisposeAsync();
}
