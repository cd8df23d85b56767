using Ascent.Game.Online;

namespace Ascent.Game.Tests.Support;

/// <summary>Records the popups the gathering shows; a test presses their button.</summary>
public sealed class FakePopups : IPopupsFactory
{
    public List<(string Title, string Content, string Button, Action? Callback)> Shown { get; } = new();

    /// <summary>Recorded by name: its texts are the real popup's (PopupsFactory), not this fake's.</summary>
    public void ShowRoomNotFoundPopup(Action? callback) => Shown.Add((nameof(ShowRoomNotFoundPopup), "", "", callback));

    public void ShowInfoPopup(string title, string content, string button, Action? callback) => Shown.Add((title, content, button, callback));
}
