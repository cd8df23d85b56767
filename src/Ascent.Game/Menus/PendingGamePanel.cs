/*
 * Asks whether to return to an unfinished game and carries out the answer. Confirm locks the
 * buttons, shows a spinner, subscribes to the network manager and asks for the rejoin; the outcome
 * arrives later in OnNetworkEvent. A successful join just hides the popup, while a failed one
 * queues a message and then takes the same path as Cancel, which gives the pending game up. The
 * subscription lasts from Confirm until the popup is hidden or destroyed.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// Offers the game the app was closed during: Confirm rejoins its room (a room that is gone counts as giving
/// up, after telling the player), Cancel or the back key gives it up.
/// </summary>
public sealed class PendingGamePanel : BasicPopup
{
    public const string SpinnerKey = "PENDING_ROOM_JOIN_SPINNER ";
    public const string SpinnerText = "Joining Room";
    public const string FailTitle = "Join Room Fail";
    public const string FailText = "Room not found";
    public const string FailButton = "Ok";

    public Button btn_Confirm { get; init; } = null!;
    public Button btn_Cancel { get; init; } = null!;

    NetworkManager? m_listening;
    bool m_joining;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake()
    {
        btn_Confirm.Clicked += OnConfirm;
        btn_Cancel.Clicked += OnCancel;
    }

    public override void OnBackPressed() => OnCancel();

    public void OnConfirm()
    {
        // Needs all three services; if one is missing, or a join is already running, the click
        // changes nothing.
        if (m_joining || Factory is not { PendingGame: { } pending, GameRoomCommencingHandler: { } commencing, NetworkManager: { } network })
            return;
        m_joining = true;
        btn_Confirm.Interactable = btn_Cancel.Interactable = false;
        GlobalCanvas.InstanceIn(Host)?.ShowSpinner(SpinnerKey, SpinnerText);
        m_listening = network;
        // Subscribed before the rejoin is requested, so an answer raised during that call is not
        // missed.
        network.AddDelegate(OnNetworkEvent);
        commencing.RejoinExistingRoom(pending.RoomName);
    }

    void OnNetworkEvent(NetworkEvent networkEvent, NetworkEventData? _)
    {
        switch (networkEvent)
        {
            case NetworkEvent.PlayerRoomJoined:
                GlobalCanvas.InstanceIn(Host)?.HideSpinner(SpinnerKey);
                // Hides without GiveUp, as the game is being resumed rather than abandoned.
                Hide();
                break;
            case NetworkEvent.PlayerRoomJoinFailed:
                // The message is queued before OnCancel hides this popup; without a queue the game
                // is still given up, only without the explanation.
                if (PopupQueue.InstanceIn(Host) is { } queue)
                    queue.AddImmediateTask(new ShowInfoPopupTask(new InfoPopupData(FailTitle, FailText, FailButton)) { Host = Host });
                OnCancel();
                break;
        }
    }

    public void OnCancel()
    {
        GlobalCanvas.InstanceIn(Host)?.HideSpinner(SpinnerKey);
        Factory?.PendingGame?.GiveUp();
        Hide();
    }

    public override void OnPopupHidden() => StopListening();

    protected override void OnDestroy() => StopListening();

    /// <summary>
    /// Reached from both hiding and destruction; clearing the field makes the second call do
    /// nothing.
    /// </summary>
    void StopListening()
    {
        m_listening?.RemoveDelegate(OnNetworkEvent);
        m_listening = null;
    }

    public static PendingGamePanel CreateTemplate()
    {
        var root = new Image("PendingGamePanel") { Color = new Color(0, 0, 0, 140) }.Stretch();
        var panel = root.AddChild(new Image("Panel") { Color = new Color(245, 240, 228), SizeDelta = new(600, 320) });
        panel.AddChild(new Label("Title", "Game in progress") { FontSize = 36, Color = new Color(30, 30, 30), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, RaycastTarget = false })
            .SetRect(20, 24, 560, 50);
        panel.AddChild(new Label("Message", "Your last game is still running. Do you want to rejoin it?") { FontSize = 24, Color = new Color(60, 60, 60), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = true, RaycastTarget = false })
            .SetRect(30, 90, 540, 110);
        // Places a button 220 wide and 64 high in the 600-wide panel. With x at 60 and 320 they
        // span 60–280 and 320–540, leaving a gap of 40 between them and equal margins of 60.
        Button Add(string name, string text, float x, Color colour)
        {
            var button = panel.AddChild(new Button(name) { Color = colour }).SetRect(x, 224, 220, 64);
            button.AddChild(new Label("Text", text) { FontSize = 26, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
            return button;
        }
        // The buttons are created inside the initialiser, so they are already set when Awake
        // subscribes to their clicks.
        return root.AddComponent(new PendingGamePanel
        {
            btn_Confirm = Add("btn_Confirm", "Confirm", 60, new Color(30, 120, 60)),
            btn_Cancel = Add("btn_Cancel", "Cancel", 320, new Color(150, 60, 50)),
        });
    }
}
