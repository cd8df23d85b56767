using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>Adds the button-click sound to its button's clicks.</summary>
public sealed class OnButtonClick : Behaviour
{
    protected override void Awake()
    {
        if (Node is Button button)
            button.Clicked += () => SoundManager.InstanceIn(Host)?.PlaySfx(SfxSoundType.ButtonClick);
    }
}
