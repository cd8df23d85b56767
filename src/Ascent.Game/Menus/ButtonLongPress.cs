using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Timing;

namespace Ascent.Game.Menus;

/// <summary>A press fires the click at once and the long press after <see cref="holdTime"/>, unless released or left before.</summary>
public sealed class ButtonLongPress : Behaviour
{
    const string LongPressCall = "LongPress";

    public float holdTime { get; set; } = 1f;

    public event Action? onClick;
    public event Action? onLongPress;

    protected override void Awake()
    {
        Node.PointerDown += Pressed;
        Node.PointerUp += Released;
        Node.PointerExited += Released;
    }

    void Pressed(PointerEvent e)
    {
        onClick?.Invoke();
        CancelInvoke(LongPressCall);
        Invoke(LongPressCall, holdTime, () => onLongPress?.Invoke(), TimeKind.Real);
    }

    void Released(PointerEvent e) => CancelInvoke(LongPressCall);
}
