using System.Numerics;
using Ascent.Engine.Ui;
using static Ascent.Desktop.Screens.MenuWidgets;

namespace Ascent.Desktop.Screens;

/// <summary>The frame of a half-screen view: a dimmed screen under the top bar and a panel along its right edge.</summary>
static class HalfScreenPanel
{
    public const float Width = 640;

    public static (Image View, Image Panel, Button Close) Build(string name, string title)
    {
        // The dimmed part takes the clicks, so that nothing under the overlay is pressed by mistake.
        var view = new Image(name) { Color = new Color(0, 0, 0, 110) }.Stretch(top: TopBarView.Height);
        var panel = view.AddChild(new Image("Panel") { Color = PanelColour.WithAlpha(255) });
        panel.AnchorMin = new Vector2(1, 0);
        panel.AnchorMax = new Vector2(1, 1);
        panel.Pivot = new Vector2(1, 0);
        panel.SizeDelta = new Vector2(Width, 0);
        panel.AnchoredPosition = Vector2.Zero;
        AddText(panel, "Title", title, 20, 10, 440, 48, 32);
        var close = AddButton(panel, "btn_Close", "✕  [Esc]", Width - 140, 10, 124, 44, 20);
        return (view, panel, close);
    }

    /// <summary>A round picture with the player's initial until the picture arrives.</summary>
    public static (Image Disc, Label Initial) Picture(Node parent, float x, float y, float size)
    {
        var disc = parent.AddChild(new Image("Picture") { Color = new Color(60, 120, 90), RaycastTarget = false }).SetRect(x, y, size, size);
        var initial = disc.AddChild(new Label("Initial", "") { FontSize = size / 2, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        return (disc, initial);
    }

    public static InputField Field(Node parent, string name, string placeholder, float x, float y, float width, float height)
    {
        var field = parent.AddChild(new InputField(name) { Color = new Color(245, 240, 228) }).SetRect(x, y, width, height);
        field.TextLabel.FontSize = 22;
        field.TextLabel.Color = new Color(30, 30, 30);
        field.Placeholder.Text = placeholder;
        field.Placeholder.FontSize = 22;
        return field;
    }
}
