namespace Ascent.Engine.Input;

/// <summary>The keys the UI reacts to; the window maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    F11,
    F12,
    Space,
    P,
    Y,
    N,
    M,
    R,
    S,
    H,
    L,
    G,
    F,
    T,
    E,
}
