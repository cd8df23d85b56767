using Ascent.Game.Online;

namespace Ascent.Game.Tests.Support;

/// <summary>Records the popups the gathering shows; a test presses their button.</summary>
public sealed class FakePopups : IPopupsFactory
{
    public List<(string Title, string Content, string Button, Action? Callback)> Shown { get; } = new();

    public void ShowRoomNotFoundPopup(Action? callback) => Shown.Add(("Join Room Fail", "Room not found", "Ok", callback));

    public void ShowInfoPopup(string title, string content, string button, Action? callback) => Shown.Add((title, content, button, callback));
}
