using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>Every frame sets the node's preferred width to its text's, between a minimum and a maximum.</summary>
public sealed class TextWidthFitter : Behaviour
{
    public Label? text { get; set; }
    public float minWidth { get; set; }
    public float maxWidth { get; set; } = 1000;

    protected override void Update()
    {
        if (text is null) return;
        Node.PreferredWidth = Math.Clamp(text.PreferredTextWidth, minWidth, Math.Max(minWidth, maxWidth));
    }
}
