using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Support;

/// <summary>Keeps the popups the version check asked for and the addresses it opened.</summary>
public sealed class RecordingUpdateUi : IAppUpdateUi
{
    public sealed record Popup(string Title, string Content, string YesButton, string NoButton, Action<bool> OnPressed);

    public List<Popup> Popups { get; } = new();
    public List<Uri> Opened { get; } = new();

    public void ShowPopup(string title, string content, string yesButton, string noButton, Action<bool> onPressed) =>
        Popups.Add(new Popup(title, content, yesButton, noButton, onPressed));

    public void OpenUrl(Uri address) => Opened.Add(address);
}
