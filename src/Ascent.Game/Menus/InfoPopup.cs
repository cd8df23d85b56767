/*
 * Shows a message with up to two buttons and hands the player's answer to a callback.
 * CreateTemplate builds the nodes and attaches the popup; Setup then fills in the texts, stores
 * the callback and wires the buttons. Button clicks, the back action and the Enter key all end in
 * Press, which gives out the stored callback once. Press does not close the popup itself.
 */
using Ascent.Engine.Input;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>The generic message popup: a title, a text (app's own rich text) and up to two buttons.</summary>
public sealed class InfoPopup : BasicPopup
{
    Label m_title = null!;
    Label m_content = null!;
    Button m_yesButton = null!;
    Button m_noButton = null!;
    /// <summary>
    /// Null before Setup and again after the first answer, which is how later presses are ignored.
    /// </summary>
    Action<PressedButtonType>? m_pressed;
    bool m_disableOnInteraction;

    public Label Title => m_title;
    public Label Content => m_content;
    public Button YesButton => m_yesButton;
    public Button NoButton => m_noButton;

    /// <summary>The popup's template: a dimmed screen with a centred panel.</summary>
    public static InfoPopup CreateTemplate()
    {
        var root = new Image("InfoPopup") { Color = new Color(0, 0, 0, 140) }.Stretch();
        var panel = root.AddChild(new Image("Panel") { Color = new Color(245, 240, 228), SizeDelta = new(640, 360) });
        var title = panel.AddChild(new Label("Title") { FontSize = 34, Color = new Color(120, 20, 30), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false });
        title.SetRect(20, 20, 600, 44);
        var content = panel.AddChild(new Label("Content") { FontSize = 26, Color = new Color(30, 30, 30), RichText = true, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle });
        content.SetRect(30, 76, 580, 170);
        // Two buttons of 220 and the gap of 30 take 470 of the row's 600; wider buttons or a third
        // one must still fit.
        var buttons = panel.AddChild(new HorizontalLayoutGroup("Buttons") { Spacing = 30, MainAlignment = 0.5f });
        buttons.SetRect(20, 270, 600, 70);
        Button MakeButton(string name, Color color)
        {
            var b = buttons.AddChild(new Button(name) { Color = color, SizeDelta = new(220, 64) });
            b.AddChild(new Label("Label") { FontSize = 28, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false }).Stretch();
            return b;
        }
        // The initialiser runs in written order, so Yes is added to the row before No.
        var popup = new InfoPopup
        {
            m_title = title,
            m_content = content,
            m_yesButton = MakeButton("YesButton", new Color(30, 120, 60)),
            m_noButton = MakeButton("NoButton", new Color(150, 40, 40)),
        };
        root.AddComponent(popup);
        return popup;
    }

    /// <summary>
    /// Expects a fresh popup, as each call adds click handlers to the shown buttons. The answer
    /// goes to the pressed argument; data.buttonCallBack is not read here.
    /// </summary>
    public void Setup(InfoPopupData data, Action<PressedButtonType> pressed)
    {
        m_pressed = pressed;
        m_disableOnInteraction = data.disableOnInteraction;
        m_title.Text = data.title;
        m_content.Text = data.content;
        SetButton(m_yesButton, data.yesButton, PressedButtonType.Yes);
        SetButton(m_noButton, data.noButton, PressedButtonType.No);
    }

    void SetButton(Button button, string label, PressedButtonType type)
    {
        // A null or empty label hides the button, so the default noButton of "" gives a popup with
        // one button.
        var shown = !string.IsNullOrEmpty(label);
        button.SetActive(shown);
        if (!shown) return;
        // Relies on the child named "Label" that MakeButton adds; without it this line throws.
        button.FindDescendant<Label>("Label")!.Text = label;
        button.Clicked += () => Press(type);
    }

    void Press(PressedButtonType type)
    {
        if (m_disableOnInteraction)
        {
            m_yesButton.Interactable = false;
            m_noButton.Interactable = false;
        }
        // The callback is cleared before it runs, so a press made from inside it finds null, and a
        // new callback stored by it through Setup is not wiped afterwards.
        var pressed = m_pressed;
        m_pressed = null;
        pressed?.Invoke(type);
    }

    /// <summary>
    /// Counts as No even when the No button is hidden, so callers must handle that answer in
    /// one-button popups too.
    /// </summary>
    public override void OnBackPressed() => Press(PressedButtonType.No);

    protected override void OnEnable()
    {
        base.OnEnable();
        Host.Input.KeyPressed += OnKey;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Host.Input.KeyPressed -= OnKey;
    }

    // Enter is the popup's first button. The press waits for the end of the frame, so that every other
    // listener of this key still sees the popup open and leaves the key alone.
    void OnKey(Key key)
    {
        if (key != Key.Enter || !m_yesButton.ActiveSelf || !Node.ActiveInHierarchy)
            return;
        Host.Post(() =>
        {
            // The popup may have been closed or destroyed between the key and this posted call, so
            // its state is checked again.
            if (!Node.IsDestroyed && Node.ActiveInHierarchy)
                m_yesButton.Click();
        });
    }
}
