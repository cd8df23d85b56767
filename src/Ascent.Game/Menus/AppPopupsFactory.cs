/*
 * Shows messages and yes/no questions by queueing popup tasks, and opens web addresses in the
 * system's handler. Each popup method first looks for the host's PopupQueue; without one, Fallback
 * logs the text and runs the callback at once. Callers therefore get their answer either later
 * from a button or before the call returns.
 */
using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Menus;

/// <summary>
/// The rooms' and the version check's popups on the host's popup queue; with no queue (a host without
/// the screen machinery) the text goes to the log and the callback runs, so nothing waits for a button.
/// </summary>
public sealed class AppPopupsFactory(AppHost host) : IPopupsFactory, IAppUpdateUi
{
    public void ShowRoomNotFoundPopup(Action? callback)
    {
        if (PopupQueue.InstanceIn(host) is null)
        {
            Fallback("Join Room Fail", "Room not found", callback);
            return;
        }
        PopupsFactory.ShowRoomNotFoundPopupOn(host, callback);
    }

    public void ShowInfoPopup(string title, string content, string button, Action? callback) =>
        Show(new InfoPopupData(title, content, button, buttonCallBack: _ => callback?.Invoke()), () => callback?.Invoke());

    /// <summary>
    /// Only Yes yields true; any other button reported yields false, and so does a host without a
    /// queue.
    /// </summary>
    public void ShowPopup(string title, string content, string yesButton, string noButton, Action<bool> onPressed) =>
        Show(new InfoPopupData(title, content, yesButton, noButton, buttonCallBack: pressed => onPressed(pressed == PressedButtonType.Yes)), () => onPressed(false));

    public void OpenUrl(Uri address)
    {
        // The shell would also open files or programs, so only http and https pass. IsAbsoluteUri
        // comes first because Scheme throws on a relative Uri.
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return;
        try
        {
            // Start may return null when no new process is started; Dispose frees the handle and
            // leaves the browser running.
            System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            host.Logger.LogWarning("Could not open {Address}: {Reason}", address, e.Message);
        }
    }

    void Show(InfoPopupData data, Action fallback)
    {
        if (PopupQueue.InstanceIn(host) is not { } queue)
        {
            Fallback(data.title, data.content, fallback);
            return;
        }
        // The fallback is not used on this path: the callback already sits inside data.
        queue.AddTask(new ShowInfoPopupTask(data) { Host = host });
    }

    void Fallback(string title, string content, Action? callback)
    {
        host.Logger.LogInformation("{Title}: {Content}", title, content);
        callback?.Invoke();
    }
}
