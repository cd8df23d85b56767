/*
 * Supplies the buttons, texts and full-screen page shell from which view builders in this
 * namespace are assembled. AddButton and AddText attach the new widget to the given parent and
 * place it with SetRect, so x and y count from that parent's corner, not the screen's.
 * FullScreenView builds on both and returns a root without a parent, which the caller fills and
 * hands on.
 */
using Ascent.Engine.Ui;

namespace Ascent.Desktop.Screens;

/// <summary>The menu's buttons and texts in one look, placed by their top-left corner on the 1280x720 reference.</summary>
static class MenuWidgets
{
    public static readonly Color ButtonColour = new(240, 190, 60);
    public static readonly Color ButtonText = new(30, 30, 30);
    public static readonly Color PanelColour = new(10, 50, 32, 235);
    public static readonly Color TextColour = new(250, 235, 190);

    public static Button AddButton(Node parent, string name, string text, float x, float y, float width = 180, float height = 52, float fontSize = 22)
    {
        var button = parent.AddChild(new Button(name) { Color = ButtonColour });
        button.SetRect(x, y, width, height);
        // The caption ignores raycasts so that a press on the text lands on the button under it.
        button.AddChild(new Label("Text", text) { FontSize = fontSize, Color = ButtonText, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        return button;
    }

    public static Label AddText(Node parent, string name, string text, float x, float y, float width, float height, float fontSize = 22, HorizontalAlignment align = HorizontalAlignment.Left) =>
        parent.AddChild(new Label(name, text) { FontSize = fontSize, Color = TextColour, HorizontalAlignment = align, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false })
            .SetRect(x, y, width, height);

    /// <summary>A full-screen view under the top bar with a title and a back button at its top left.</summary>
    public static (Image View, Button Back) FullScreenView(string name, string title)
    {
        var view = new Image(name) { Color = new Color(14, 70, 45) }.Stretch();
        // The width of 0 is only a start: moving AnchorMax to the parent's right edge makes the
        // title span the view, which is what the centring works against.
        AddText(view, "Title", title, 0, 84, 0, 60, 40, HorizontalAlignment.Center).AnchorMax = new(1, 0);
        var back = AddButton(view, "btn_Back", "← Back  [Esc]", 20, 84, 170, 48);
        return (view, back);
    }
}
