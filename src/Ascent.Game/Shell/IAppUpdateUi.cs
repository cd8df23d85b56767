namespace Ascent.Game.Shell;

/// <summary>What the version check shows to the player and opens for them.</summary>
public interface IAppUpdateUi
{
    /// <summary>
    /// Queues a message popup with a yes button and, when <paramref name="noButton"/> is not empty, a no
    /// button. <paramref name="onPressed"/> gets true for yes, false for no (or the back key); the popup
    /// then closes.
    /// </summary>
    void ShowPopup(string title, string content, string yesButton, string noButton, Action<bool> onPressed);

    /// <summary>Opens an http(s) address outside the app (the store page).</summary>
    void OpenUrl(Uri address);
}
