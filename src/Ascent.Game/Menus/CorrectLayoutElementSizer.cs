using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>Every frame copies another node's height into this node's preferred height.</summary>
public sealed class CorrectLayoutElementSizer : Behaviour
{
    public Node? source { get; set; }

    protected override void Update()
    {
        if (source is not null) Node.PreferredHeight = source.Height;
    }
}
