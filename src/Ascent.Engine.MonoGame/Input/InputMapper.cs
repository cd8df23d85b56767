using Ascent.Engine.Hosting;
using Microsoft.Xna.Framework.Input;
using EKey = Ascent.Engine.Input.Key;
using NVector2 = System.Numerics.Vector2;

namespace Ascent.Engine.MonoGame.Input;

/// <summary>
/// Feeds MonoGame input into a host's UI: the mouse as changes of its state between frames, keys as the
/// window reports each press (so that a press shorter than a frame is not lost).
/// </summary>
public sealed class InputMapper
{
    static readonly (Keys Key, EKey Mapped)[] s_keys =
    [
        (Keys.Escape, EKey.Escape), (Keys.Enter, EKey.Enter), (Keys.Back, EKey.Backspace), (Keys.Delete, EKey.Delete),
        (Keys.Left, EKey.Left), (Keys.Right, EKey.Right), (Keys.Up, EKey.Up), (Keys.Down, EKey.Down),
        (Keys.Home, EKey.Home), (Keys.End, EKey.End), (Keys.Tab, EKey.Tab), (Keys.F11, EKey.F11), (Keys.F12, EKey.F12),
        (Keys.Space, EKey.Space), (Keys.P, EKey.P), (Keys.Y, EKey.Y), (Keys.N, EKey.N), (Keys.M, EKey.M),
        (Keys.R, EKey.R), (Keys.S, EKey.S), (Keys.L, EKey.L), (Keys.H, EKey.H), (Keys.G, EKey.G), (Keys.F, EKey.F),
        (Keys.T, EKey.T), (Keys.E, EKey.E),
    ];

    MouseState _lastMouse;
    bool _first = true;

    /// <summary>One key press as the window reports it.</summary>
    public static void KeyPressed(AppHost host, Keys key)
    {
        foreach (var (k, mapped) in s_keys)
            if (k == key) host.Input.KeyDown(mapped);
    }

    public void Update(AppHost host, MouseState mouse)
    {
        var input = host.Input;
        var at = new NVector2(mouse.X, mouse.Y);
        if (_first)
        {
            _first = false;
            _lastMouse = mouse;
        }
        if (mouse.X != _lastMouse.X || mouse.Y != _lastMouse.Y)
            input.PointerMove(at);
        if (mouse.LeftButton == ButtonState.Pressed && _lastMouse.LeftButton == ButtonState.Released)
            input.PointerDown(at);
        else if (mouse.LeftButton == ButtonState.Released && _lastMouse.LeftButton == ButtonState.Pressed)
            input.PointerUp(at);
        var wheel = mouse.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0)
            input.Scroll(at, new NVector2(0, wheel / 120f));
        _lastMouse = mouse;
    }
}
