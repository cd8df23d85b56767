using Ascent.Engine.Input;
using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>A mark on a seat plate that says what it means while the pointer rests on it.</summary>
public sealed class SeatMarkImage : Image
{
    public SeatMarkImage(string name, Sprite? sprite, string tip) : base(name, sprite)
    {
        Tip = tip;
        RaycastTarget = true;
    }

    /// <summary>The explanation shown under the pointer.</summary>
    public string Tip { get; set; }

    public bool IsHovered { get; private set; }

    // The pointer's hover goes to nodes that take presses; a press on a mark does nothing.
    protected override bool HandlesPress => true;

    protected override void OnPointerEnter(PointerEvent e) => IsHovered = true;

    protected override void OnPointerExit(PointerEvent e)
    {
        IsHovered = false;
        base.OnPointerExit(e);
    }
}
