namespace Ascent.Game.Online;

/// <summary>
/// The popups the gathering shows. The menus' popup queue implements it; until then a caller may
/// pass none and the gathering only logs what it would have shown.
/// </summary>
public interface IPopupsFactory
{
    /// <summary>"Join Room Fail" / "Room not found" / "Ok", queued at the front; the callback runs after the button.</summary>
    void ShowRoomNotFoundPopup(Action? callback);

    /// <summary>An info popup with one button; the callback runs after the button.</summary>
    void ShowInfoPopup(string title, string content, string button, Action? callback);
}
