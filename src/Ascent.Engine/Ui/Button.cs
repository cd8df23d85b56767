using Ascent.Engine.Input;
using Ascent.Engine.Resources;

namespace Ascent.Engine.Ui;

/// <summary>A clickable image with an interactable state and sprite swap per state.</summary>
public class Button : Image
{
    bool _hover;
    bool _down;

    public Button(string name = "Button", Sprite? sprite = null) : base(name, sprite) { }

    public bool Interactable { get; set; } = true;

    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    /// <summary>Tint used while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    public event Action? Clicked;

    public SelectionState State =>
        !Interactable ? SelectionState.Disabled : _down ? SelectionState.Pressed : _hover ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The sprite to draw for the current state (sprite swap), falling back to the normal one.</summary>
    public Sprite? CurrentSprite => State switch
    {
        SelectionState.Disabled => DisabledSprite ?? Sprite,
        SelectionState.Pressed => PressedSprite ?? HighlightedSprite ?? Sprite,
        SelectionState.Highlighted => HighlightedSprite ?? Sprite,
        _ => Sprite,
    };

    public Color CurrentColor => Interactable ? Color : new Color(
        (byte)(Color.R * DisabledColor.R / 255), (byte)(Color.G * DisabledColor.G / 255), (byte)(Color.B * DisabledColor.B / 255), (byte)(Color.A * DisabledColor.A / 255));

    /// <summary>Clicks the button as a tap would; nothing when it is not interactable or not active.</summary>
    public void Click()
    {
        if (!Interactable || !ActiveInHierarchy || IsDestroyed) return;
        Clicked?.Invoke();
    }

    protected internal override bool HandlesPress => true;

    protected internal override void OnPointerDown(PointerEvent e)
    {
        _down = true;
        base.OnPointerDown(e);
    }

    protected internal override void OnPointerUp(PointerEvent e)
    {
        _down = false;
        base.OnPointerUp(e);
    }

    protected internal override void OnPointerEnter(PointerEvent e) => _hover = true;

    protected internal override void OnPointerExit(PointerEvent e)
    {
        _hover = false;
        _down = false;
        base.OnPointerExit(e);
    }

    protected internal override void OnTap(PointerEvent e)
    {
        base.OnTap(e);
        Click();
    }
}
