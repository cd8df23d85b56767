/*
 * Builds the app's message popups with fixed wording and puts them in a popup queue. Each public
 * method fills an InfoPopupData and passes it to Queue, which wraps it in a task, adds it to the
 * PopupQueue of the given or current host and returns it. The returned task may still be waiting
 * behind other popups, so having it does not mean the player has seen it. A host with a popup
 * queue must exist before any of these methods is called.
 */
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>The app's standard message popups, queued as info popups on the current host's popup queue.</summary>
public static class PopupsFactory
{
    static ShowInfoPopupTask Queue(InfoPopupData data, bool immediate = false, AppHost? on = null)
    {
        // An explicit host wins over the current one. With neither a host nor a queue on it the
        // call throws, so a popup is not lost silently.
        var host = on ?? AppHost.Current;
        var queue = host is null ? null : PopupQueue.InstanceIn(host);
        if (queue is null)
            throw new InvalidOperationException("No popup queue in the current host.");
        // Host is set before the task is queued, because an empty queue processes the task inside
        // the add call itself.
        var task = new ShowInfoPopupTask(data) { Host = host };
        // Immediate does not replace the popup on screen: the task goes right behind it, ahead of
        // those already waiting.
        if (immediate) queue.AddImmediateTask(task);
        else queue.AddTask(task);
        return task;
    }

    /// <summary>
    /// Adapts a plain callback to the button callback by ignoring which button was pressed, which
    /// suits popups with a single button. A null callback makes the press do nothing further.
    /// </summary>
    static Action<PressedButtonType> Then(Action? callback) => _ => callback?.Invoke();

    /// <summary>
    /// Immediate, so the failed join is reported before popups that were queued earlier.
    /// </summary>
    public static ShowInfoPopupTask ShowRoomNotFoundPopup(Action? callback) =>
        Queue(new InfoPopupData("Join Room Fail", "Room not found", "Ok", buttonCallBack: Then(callback)), immediate: true);

    /// <summary>
    /// The same popup for a caller that must name its host, since Queue would otherwise use
    /// whichever host is current at the time of the call.
    /// </summary>
    public static ShowInfoPopupTask ShowRoomNotFoundPopupOn(AppHost host, Action? callback) =>
        Queue(new InfoPopupData("Join Room Fail", "Room not found", "Ok", buttonCallBack: Then(callback)), immediate: true, on: host);

    public static ShowInfoPopupTask ShowAccountAlreadyLinkedPopup() =>
        Queue(new InfoPopupData("ALREADY LINKED", "Your account is already linked. Try again after Signing out.", "Ok"));

    public static ShowInfoPopupTask ShowYouAreBackOnlinePopup() =>
        Queue(new InfoPopupData("GOOD GOING", "You are back online.", "OK"));

    /// <summary>After "Ok" the server time is requested again: <paramref name="requestServerTime"/> does that.</summary>
    public static ShowInfoPopupTask ShowNoInternetDetectedPopup(Action? requestServerTime = null) =>
        Queue(new InfoPopupData("No Internet Detcted", "Check Your Internet And Try Again Later!", "Ok", buttonCallBack: Then(requestServerTime)));

    /// <summary>
    /// The callback runs when the button callback fires, not when this method returns; a retry
    /// therefore belongs in the callback, not after the call.
    /// </summary>
    public static ShowInfoPopupTask ShowUnableToFetchDataPopup(Action? callback) =>
        Queue(new InfoPopupData("Error", "Unable to fetch data. Please try again.", "Ok", buttonCallBack: Then(callback)));

    /// <summary>The social id is a player's own text: it is escaped so that it shows as typed inside the markup.</summary>
    public static ShowInfoPopupTask ShowSocialIdUpdatedPopup(string socialId) =>
        Queue(new InfoPopupData("SUCCESS", "Social ID Updated to <color=red>" + RichText.Escape(socialId) + "</color> successfully.", "Ok"));

    public static ShowInfoPopupTask ShowLoginProblemPopup() =>
        Queue(new InfoPopupData("Signin Problem", "There was a problem Signing In. Please try again.", "Close"));

    public static ShowInfoPopupTask ShowUnSupportedLoginPlatform() =>
        Queue(new InfoPopupData("Error", "This login option is not currently supported. Please try other option.", "Ok"));

    public static ShowInfoPopupTask ShowNoSwapOccurredPopup() =>
        Queue(new InfoPopupData("NO SWAP", "No Swap Occured", "OK"));

    public static ShowInfoPopupTask ShowGameFinishedPopup() =>
        Queue(new InfoPopupData("Game Finished", "Kundërshtarët u dorëzuan.\\n<size=10>(Other players surrendered)</size>", "OK"));

    public static ShowInfoPopupTask ShowPlayersExitedPopup(Action? callback) =>
        Queue(new InfoPopupData("PLAYER EXITED", "Njeri prej lojtareve nuk zgjedh te vazhdoje lojen", "OK", buttonCallBack: Then(callback)));

    public static ShowInfoPopupTask ShowAllPlayersLeftGameExitPopup(Action? callback) =>
        Queue(new InfoPopupData("All Players Left", "All players have left. This session will now exit.", "OK", buttonCallBack: Then(callback)));

    public static ShowInfoPopupTask ShowUnableToConnectToNetwork(Action? callback) =>
        Queue(new InfoPopupData("Reconnect Error", "Unable to reconnect to network. Game will exit now.", "OK", buttonCallBack: Then(callback)));

    public static ShowInfoPopupTask ShowNoPenaltyPopup() =>
        Queue(new InfoPopupData("No Penalty!!", "Ne kete moment mund ta heqesh lojen pa u Penalizuar", "OK"));

    /// <summary>The leave question; <paramref name="host"/> names the host whose queue shows it when it is not the current one.</summary>
    public static ShowInfoPopupTask ShowDoYouWantLeaveGamePopup(Action<PressedButtonType>? callback, AppHost? host = null) =>
        Queue(new InfoPopupData("Warning!!", "Do You Want To Leave?", "Leave", "Cancel", buttonCallBack: callback), on: host);

    public static ShowInfoPopupTask ShowFailedToDeleteAccountPopup() =>
        Queue(new InfoPopupData("Error", "There was a problem during deleting your account. Please try again after Signout and Re-Signin.", "OK"));
}
