using Ascent.Engine.Scenes;

namespace Ascent.Game.Menus;

/// <summary>The main menu's top bar as the view manager drives it; the main menu's own top panel builds on it.</summary>
public class TopBar : Behaviour
{
    public TopBarForm Form { get; private set; } = TopBarForm.MainMenu;

    public virtual void SetForm(TopBarForm form)
    {
        Form = form;
        Node.SetActive(form != TopBarForm.Hidden);
    }
}
