/*
 * Makes a stretched, half-dark button whose click runs the supplied close action. The tutorial
 * handler creates it before lifting the highlighted object, and destroys its node when the hint
 * ends.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>The dark layer behind a hint; tapping it closes the hint.</summary>
public sealed class TutorialBackground : Behaviour
{
    public Button closeTutorialBtn { get; private set; } = null!;

    public static TutorialBackground Create(Node parent, Action close)
    {
        var button = parent.AddChild(new Button("TutorialBackground") { Color = new Color(0, 0, 0, 170) }).Stretch();
        button.Clicked += close;
        return button.AddComponent(new TutorialBackground { closeTutorialBtn = button });
    }
}
