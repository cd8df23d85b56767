using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>When its input field is tapped, puts the caret at the end of the text.</summary>
public sealed class InputFieldDeSelect : Behaviour
{
    protected override void Awake()
    {
        if (Node is InputField field)
            field.Tapped += _ => field.MoveCaretToEnd();
    }
}
