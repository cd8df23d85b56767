/*
 * Checks that a tutorial hint borrows its target button, ends in the right way and gives the
 * button back. While a hint shows, the target hangs under the handler's node; when it ends, the
 * target returns to its old parent and index. A non-blocking hint ends on a tap on the target, a
 * blocking one through the foreground's skip. The handler remembers finished hints by key, so a
 * later task with that key completes without showing anything.
 */
using System.Numerics;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Menus;

namespace Ascent.Game.Tests.TableUi;

public class TutorialTests
{
    /// <summary>
    /// The flag becomes part of the key, giving HINT_True or HINT_False, so two hints with the same
    /// flag share one "done" record.
    /// </summary>
    static BasicTutorialtaskInfo Info(Node target, bool blocking, bool languages = false) =>
        new("HINT_" + blocking, "Tap Here !", target, new Vector3(-315, 365, 0), -90, new Vector2(0.5f, 0.5f), blocking, new Vector3(3, 1.5f, 1), true, blocking,
            languages, "Here you can change the game mode", "Këtu mund të ndryshoni llojin e lojës");

    /// <summary>
    /// The target stands between two siblings at index 1, so putting it back at either end of the
    /// panel would be noticed.
    /// </summary>
    static (Node Parent, Button Target) Panel(MenuFixture m)
    {
        var parent = m.Host.Scenes.Active!.Add(new Node("Panel")).Stretch();
        parent.AddChild(new Node("Before"));
        var target = parent.AddChild(new Button("Switch")).SetRect(100, 100, 120, 50);
        parent.AddChild(new Node("After"));
        return (parent, target);
    }

    [Fact]
    public void A_non_blocking_hint_ends_on_a_tap_on_its_object_and_puts_it_back_in_its_place()
    {
        using var m = new MenuFixture();
        var (parent, target) = Panel(m);
        var handler = TutorialHandler.Instance!;
        // A list instead of a flag, so that [true] proves the callback ran exactly once.
        var done = new List<bool>();
        var task = new InitializeTutorialTask(m.Host, Info(target, blocking: false), done.Add);
        task.Process();
        Assert.Same(handler.Node, target.Parent);
        Assert.Equal("HINT_False", handler.CurrentRunningTutorial);
        var fg = handler.Foreground!;
        Assert.Equal("Tap Here !", fg.m_tutorialText.Text);
        Assert.False(fg.m_usFlagBtn.ActiveSelf);
        Assert.False(fg.CatchesTaps);
        Assert.Equal(new Vector2(3, 1.5f), fg.m_pointingArrow.Scale);
        // The object sits above the foreground, so the tap reaches it.
        Assert.True(target.GetSiblingIndex() > fg.Node.GetSiblingIndex());
        fg.OnTutorialSkipped(); // a non-blocking hint is not skipped through the foreground
        Assert.Empty(done);

        m.TapOn(target);
        Assert.Equal([true], done);
        Assert.True(task.IsCompleted());
        Assert.Same(parent, target.Parent);
        Assert.Equal(1, target.GetSiblingIndex());
        Assert.True(fg.Node.IsDestroyed);
        Assert.Null(handler.CurrentRunningTutorial);
        Assert.True(handler.HasTutorialDone("HINT_False"));

        // Shown once: the next task completes at once and shows nothing.
        var again = new InitializeTutorialTask(m.Host, Info(target, blocking: false), done.Add);
        again.Process();
        Assert.True(again.IsCompleted());
        Assert.Null(handler.Foreground);
        Assert.Same(parent, target.Parent);
    }

    /// <summary>
    /// Starts the hint on the handler directly, without a task, and ends it by skipping.
    /// </summary>
    [Fact]
    public void A_skipped_blocking_hint_reports_completion_and_switches_language()
    {
        using var m = new MenuFixture();
        var (parent, target) = Panel(m);
        var handler = TutorialHandler.Instance!;
        var done = new List<bool>();
        handler.ShowTutorial(Info(target, blocking: true, languages: true), done.Add);
        var fg = handler.Foreground!;
        Assert.NotNull(handler.Background);
        Assert.True(fg.m_albanianFlagBtn.ActiveSelf);
        fg.m_albanianFlagBtn.Click();
        Assert.Equal("Këtu mund të ndryshoni llojin e lojës", fg.m_tutorialText.Text);
        fg.m_usFlagBtn.Click();
        Assert.Equal("Here you can change the game mode", fg.m_tutorialText.Text);
        // The click reaches the button while the hint is up, yet the callback list must stay
        // empty.
        target.Click(); // a blocking hint does not end on its object
        Assert.Empty(done);

        fg.OnTutorialSkipped();
        Assert.Equal([true], done);
        Assert.Same(parent, target.Parent);
        Assert.True(handler.HasTutorialDone("HINT_True"));
        Assert.Null(handler.Background);
    }
}
