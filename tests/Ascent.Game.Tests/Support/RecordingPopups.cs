/*
 * Keeps what it is asked to show or play, for a test to read. Popups and sounds pile up in call
 * order, while Spinners holds just the keys shown and not yet hidden.
 */
using Ascent.Game.Menus;

namespace Ascent.Game.Tests.Support;

/// <summary>Popups, spinners and sounds as the table asked for them; a popup's button can be pressed.</summary>
public sealed class RecordingPopups : IPopupQueue, IGlobalCanvas, ISoundManager
{
    public List<(string Title, string Message, string Button, Action? OnButton)> Shown { get; } = new();
    public HashSet<string> Spinners { get; } = new();
    public List<string> Sounds { get; } = new();

    public void ShowPopup(string title, string message, string button, Action? onButton) => Shown.Add((title, message, button, onButton));

    public void ShowSpinner(string key, string text) => Spinners.Add(key);

    public void HideSpinner(string key) => Spinners.Remove(key);

    public void HideFullScreenSpinner()
    {
    }

    public void PlaySound(string name) => Sounds.Add(name);

    public bool Has(string title) => Shown.Exists(p => p.Title == title);

    /// <summary>
    /// Takes the newest popup of that title and throws if there is none; the popup stays in Shown.
    /// </summary>
    public void Press(string title) => Shown.Last(p => p.Title == title).OnButton?.Invoke();
}
