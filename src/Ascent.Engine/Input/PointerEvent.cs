using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Input;

/// <summary>A pointer event as a node receives it. Positions are in UI units of the screen.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous drag event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The node being dragged (for drop events).</summary>
    public Node? Dragged { get; internal set; }

    /// <summary>The node first hit by the pointer.</summary>
    public Node? Hit { get; internal set; }
}
