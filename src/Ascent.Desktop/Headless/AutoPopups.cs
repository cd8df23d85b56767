using Ascent.Game.Menus;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Headless;

/// <summary>Popups of a client without a screen: logged, and their button pressed at once.</summary>
public sealed class AutoPopups(ILogger log) : IPopupQueue
{
    public List<string> Titles { get; } = new();

    public void ShowPopup(string title, string message, string button, Action? onButton)
    {
        Titles.Add(title);
        log.LogInformation("Popup \"{Title}\": {Message} [{Button}]", title, message.ReplaceLineEndings(" "), button);
        onButton?.Invoke();
    }
}
