/*
 * Holds a boolean that InitButton seeds without calling the callback and that a click inverts,
 * with the node's sprite redrawn from it both times.
 */
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>An on/off button: each click flips the state, swaps the image and tells the callback.</summary>
public sealed class TrisStateButton : Behaviour
{
    Action<bool>? m_callback;

    public Sprite? onSprite { get; set; }
    public Sprite? offSprite { get; set; }
    public bool State { get; private set; }

    public void InitButton(bool initialState, Action<bool> callback)
    {
        State = initialState;
        m_callback = callback;
        ShowState();
    }

    protected override void Awake()
    {
        if (Node is Button button)
            button.Clicked += () =>
            {
                State = !State;
                // State is already flipped here, so the callback gets the new value, and it runs
                // before the sprite changes.
                m_callback?.Invoke(State);
                ShowState();
            };
    }

    void ShowState()
    {
        if (Node is Image image)
            image.Sprite = State ? onSprite : offSprite;
    }
}
