/*
 * Keeps the text, caret and focus of an editable line and mirrors the text into a child label,
 * with a second label as the placeholder. The Text setter, typing and deletion all go through
 * SetText, which applies the limit, clamps the caret and refreshes both labels. Interactable gates
 * typing, keys and focus, but code can still set the text. The caret counts UTF-16 chars, while
 * CharacterLimit counts text elements.
 */
using System.Globalization;
using Ascent.Engine.Input;

namespace Ascent.Engine.Ui;

/// <summary>
/// A one-line text entry: takes any typed character (ë, ç, emoji), a caret, Backspace/Delete/arrows,
/// Enter to submit. What is typed is shown literally, never as markup.
/// </summary>
public class InputField : Image
{
    string _text = "";
    int _caret;

    public InputField(string name = "InputField") : base(name)
    {
        // Neither label is a raycast target, so pointer hits are left to the field itself.
        TextLabel = AddChild(new Label("Text") { RichText = false, WordWrap = false, VerticalAlignment = VerticalAlignment.Middle, RaycastTarget = false });
        TextLabel.Stretch(10, 0, 10, 0);
        Placeholder = AddChild(new Label("Placeholder") { RichText = false, WordWrap = false, VerticalAlignment = VerticalAlignment.Middle, Color = Color.Gray, RaycastTarget = false });
        Placeholder.Stretch(10, 0, 10, 0);
        Color = new Color(255, 255, 255, 230);
    }

    public Label TextLabel { get; }
    public Label Placeholder { get; }

    public bool Interactable { get; set; } = true;

    /// <summary>Most characters kept (0 = no limit), counted in text elements so an emoji counts once.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;
    public event Action<string>? EditEnded;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>
    /// Fields and labels are updated before ValueChanged is raised, so a handler reads the new
    /// state. A changed CharacterLimit trims existing text only at the next call.
    /// </summary>
    void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0)
        {
            var info = new StringInfo(value);
            if (info.LengthInTextElements > CharacterLimit)
                value = info.SubstringByTextElements(0, CharacterLimit);
        }
        // Compared after trimming, so input cut back to the current text raises no event.
        var changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        TextLabel.Text = _text;
        Placeholder.SetActive(_text.Length == 0);
        if (changed && notify) ValueChanged?.Invoke(_text);
    }

    public void MoveCaretToEnd() => _caret = _text.Length;

    protected internal override bool AcceptsFocus => Interactable;
    protected internal override bool HandlesPress => true;

    protected internal override void OnFocusChanged(bool focused)
    {
        var was = IsFocused;
        IsFocused = focused;
        // Only gaining focus moves the caret to the end; a repeated focus call leaves it in place.
        if (focused && !was) _caret = _text.Length;
        if (was && !focused) EditEnded?.Invoke(_text);
    }

    protected internal override void OnTextInput(char c)
    {
        if (!Interactable) return;
        // An emoji arrives as two chars. With a limit of 1, its high half already fills the limit,
        // so the low half must pass this check to complete the pair.
        if (CharacterLimit > 0 && !char.IsLowSurrogate(c) && new StringInfo(_text).LengthInTextElements >= CharacterLimit) return;
        var before = _text;
        var caret = _caret;
        // Notification waits until the caret has moved past the new char, so handlers see the
        // right position. If trimming undid the insert, the caret stays and no event is raised.
        SetText(_text.Insert(_caret, c.ToString()), notify: false);
        if (_text != before)
        {
            _caret = caret + 1;
            ValueChanged?.Invoke(_text);
        }
    }

    protected internal override void OnKeyDown(Key key)
    {
        if (!Interactable) return;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
            {
                // Removes a surrogate pair whole: with "a" plus an emoji and the caret at 3, it
                // moves to 1 and two chars go.
                var len = char.IsLowSurrogate(_text[_caret - 1]) && _caret > 1 ? 2 : 1;
                _caret -= len;
                SetText(_text.Remove(_caret, len), notify: true);
                break;
            }
            case Key.Delete when _caret < _text.Length:
            {
                var len = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
                SetText(_text.Remove(_caret, len), notify: true);
                break;
            }
            case Key.Left: _caret = Math.Max(0, _caret - 1); break;
            case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.Enter:
                Submitted?.Invoke(_text);
                break;
        }
    }
}
