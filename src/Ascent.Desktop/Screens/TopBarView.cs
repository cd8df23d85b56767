/*
 * Builds the bar along the top of the menu together with the pieces that hang below it: the player
 * card, the games note and the notification list. Build creates the nodes and passes them to the
 * components that drive them, so each widget has to exist before the component that receives it is
 * made. The drop-downs are children of the bar, placed from Height, and so move with it. Counts
 * and names start empty and are left to those components.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using static Ascent.Desktop.Screens.MenuWidgets;

namespace Ascent.Desktop.Screens;

/// <summary>Builds the top bar: the profile strip with today's games and the player's card, friends, chat, notifications and settings.</summary>
static class TopBarView
{
    /// <summary>
    /// The drop-downs are placed at Height + 6, so a change here moves them too, but the y
    /// positions inside the bar are fixed numbers and need checking by hand.
    /// </summary>
    public const float Height = 72;

    public static Node Build()
    {
        var bar = new Node("TopBar");
        // The anchors span the parent's top edge, so a SizeDelta width of 0 means the full width,
        // and only the height is a fixed size.
        bar.AnchorMin = new(0, 0);
        bar.AnchorMax = new(1, 0);
        bar.Pivot = new(0.5f, 0);
        bar.SizeDelta = new(0, Height);
        bar.AnchoredPosition = Vector0;
        var background = bar.AddChild(new Image("Background") { Color = new Color(6, 36, 22, 230) }).Stretch();
        var profile = bar.AddChild(new Node("Profile")).SetRect(0, 0, 900, Height);
        // Fully transparent: it is only the press area behind the name, which is its child.
        var profileButton = profile.AddChild(new Button("btn_profile") { Color = new Color(0, 0, 0, 0) }).SetRect(10, 6, 260, 60);
        var name = AddText(profileButton, "DisplayName", "", 8, 2, 250, 30, 24);
        var wins = AddText(profile, "Wins", "", 18, 38, 120, 26, 17);
        var losses = AddText(profile, "Losses", "", 140, 38, 130, 26, 17);
        var points = AddText(profile, "Points", "", 290, 22, 170, 30, 20);
        var record = profile.AddChild(new Button("btn_gameRecord") { Color = new Color(0, 0, 0, 90) }).SetRect(470, 4, 190, 64);
        var games = record.AddChild(new Label("GamesPlayed", "") { Color = TextColour, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        // Hung on the bar, not on the profile strip, at the same x of 470 as the record button it
        // explains.
        var note = bar.AddChild(new Button("GameRecordNote") { Color = new Color(30, 30, 30, 240) }).SetRect(470, Height + 6, 380, 64);
        note.AddChild(new Label("Text", "Counted games played today / allowed today.\nTap to close.") { FontSize = 18, Color = TextColour, VerticalAlignment = VerticalAlignment.Middle, RaycastTarget = false }).Stretch(10, 4, 10, 4);
        var card = BuildCard(bar);
        var settings = AddButton(bar, "btn_Settings", "Settings", 0, 10, 150, 52);
        // Pinned to the right edge, so the x given to AddButton no longer counts and the button
        // keeps its distance of 16 at any width.
        settings.AnchorMin = settings.AnchorMax = settings.Pivot = new(1, 0);
        settings.AnchoredPosition = new(-16, 10);
        // The field names do not match what they show: playerTickets receives the wins label and
        // playerMoney the losses label.
        var strip = profile.AddComponent(new UserProfilePanelUi
        {
            displayName = name, playerTickets = wins, playerMoney = losses, playerPoints = points, txt_GamesPlayed = games,
            btn_gameRecord = record, btn_profile = profileButton, gameRecordInfoObject = note, m_playerProfile = card,
        });
        _ = strip;
        // Offsets count from the bar's right edge to the button's right edge. Settings covers 16
        // to 166, Notifications 176 to 326, Chat 336 to 446 and Friends 466 to 586; widening one
        // means moving those to its left.
        var friends = RightButton(bar, "btn_Friends", "Friends", 466, 120);
        var chat = RightButton(bar, "btn_Chat", "Chat", 336, 110);
        var notifications = RightButton(bar, "btn_Notifications", "Notifications", 176, 150, 18);
        var (chatBadge, chatCount) = Badge(chat, "newIcon");
        var banned = chat.AddChild(new Image("bannedChatImage") { Color = new Color(200, 40, 40, 200), RaycastTarget = false }).SetRect(4, 22, 102, 4);
        chat.AddComponent(new MessageBtnHandler { button = chat, newIcon = chatBadge, newMsgCount = chatCount, bannedChatImage = banned });
        BuildNotifications(bar, notifications);
        bar.AddComponent(new TopPanelUI
        {
            profile = profile, btn_Settings = settings, background = background, gameRecordCounter = record,
            btn_Friends = friends, btn_Chat = chat, btn_Notifications = notifications,
        });
        return bar;
    }

    /// <summary>A button placed from the bar's right edge, left of the settings button.</summary>
    static Button RightButton(Node bar, string name, string caption, float fromRight, float width, float fontSize = 20)
    {
        // The x of 0 is a placeholder that the anchored position below replaces; width, height and
        // y take effect.
        var button = AddButton(bar, name, caption, 0, 10, width, 52, fontSize);
        button.AnchorMin = button.AnchorMax = button.Pivot = new(1, 0);
        button.AnchoredPosition = new(-fromRight, 10);
        return button;
    }

    /// <summary>A red count at the button's top right corner.</summary>
    static (Image Badge, Label Count) Badge(Button button, string name)
    {
        var badge = button.AddChild(new Image(name) { Color = new Color(210, 40, 40), RaycastTarget = false });
        // Pinned by its own top right corner and then moved by 8, so the badge sticks out 8 units
        // to the right of and above the button.
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = new(1, 0);
        badge.AnchoredPosition = new(8, -8);
        badge.SizeDelta = new(40, 24);
        var count = badge.AddChild(new Label("Count", "") { FontSize = 16, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        // Hidden from the start, so no empty red mark shows before there is something to count.
        badge.SetActive(false);
        return (badge, count);
    }

    /// <summary>The notifications drop down under their button: invitations and friend requests.</summary>
    static void BuildNotifications(Node bar, Button button)
    {
        var (icon, count) = Badge(button, "newNotificationIcon");
        var panel = bar.AddChild(new Image("NotificationPanel") { Color = new Color(14, 56, 36) });
        // Lines up with the right edge of the settings button, 16 units in, and opens 6 units
        // below the bar.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new(1, 0);
        panel.AnchoredPosition = new(-16, Height + 6);
        panel.SizeDelta = new(520, 440);
        AddText(panel, "Title", "Notifications", 16, 8, 360, 44, 28);
        var close = AddButton(panel, "btn_CloseNotifications", "✕", 460, 8, 48, 44);
        panel.AddComponent(new MenuKeyScope());
        // Leaves a margin of 12 within the 520 by 440 panel: 12 + 496 = 508 across and 60 + 368 =
        // 428 down.
        var list = panel.AddChild(new ScrollView("NotificationList") { Color = new Color(0, 0, 0, 50) }).SetRect(12, 60, 496, 368);
        // The two templates are passed as functions, so each call builds a fresh row or title node
        // that belongs to no parent yet.
        bar.AddComponent(new NotificationPanalHandler
        {
            btn_notification = button,
            counterText = count,
            newNotificationIcon = icon,
            panel = panel,
            btn_close = close,
            scrollRect = list,
            cellTemplate = NotificationRow,
            titleTemplate = title =>
            {
                var node = new Node("NotificationTitle");
                AddText(node, "Text", title, 8, 0, 480, 40, 22);
                return node;
            },
        });
    }

    /// <summary>
    /// Builds one row with the parts for all its states; the cell component receives the three
    /// panels and picks among them through its fields.
    /// </summary>
    static NotificationCell NotificationRow()
    {
        var row = new Image("NotificationCell") { Color = new Color(40, 48, 44) };
        var disc = row.AddChild(new Image("Picture") { Color = new Color(60, 120, 90), RaycastTarget = false }).SetRect(8, 12, 52, 52);
        var initial = disc.AddChild(new Label("Initial", "") { FontSize = 26, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        var name = AddText(row, "Name", "", 70, 6, 200, 34, 22);
        var icon = row.AddChild(new Image("StatusIcon") { RaycastTarget = false }).SetRect(70, 47, 12, 12);
        var status = AddText(row, "Status", "", 88, 38, 120, 28, 17);
        // The three state panels lie on the same spot, so only one should be visible at a time.
        // They end at 270 + 226 = 496, the width of the list.
        Node Panel(string panelName) => row.AddChild(new Node(panelName)).SetRect(270, 0, 226, 76);
        var invite = Panel("InvitePanel");
        AddText(invite, "Caption", "invites you", 0, 0, 226, 20, 15);
        var received = Panel("RequestReceivedPanel");
        var sent = Panel("RequestSentPanel");
        AddText(sent, "Caption", "Request Sent", 0, 20, 220, 36, 20);
        // Two buttons of 104 at x 0 and 114 leave a gap of 10 and end at 218, inside the panel's
        // 226.
        Button Action(Node parent, string buttonName, string text, float x) => AddButton(parent, buttonName, text, x, 24, 104, 42, 18);
        return row.AddComponent(new NotificationCell
        {
            invitePanel = invite,
            requestReceivedPanel = received,
            requestSentPanel = sent,
            btn_join = Action(invite, "btn_join", "Join", 0),
            btn_decline = Action(invite, "btn_decline", "Decline", 114),
            btn_accept = Action(received, "btn_accept", "Accept", 0),
            btn_reject = Action(received, "btn_reject", "Reject", 114),
            nameText = name,
            statusText = status,
            statusIcon = icon,
            pictureDisc = disc,
            pictureInitial = initial,
        });
    }

    static readonly System.Numerics.Vector2 Vector0 = System.Numerics.Vector2.Zero;

    /// <summary>
    /// Returns the component, not the node, because the profile strip takes the card as its
    /// m_playerProfile.
    /// </summary>
    static PlayerProfilePanal BuildCard(Node bar)
    {
        var card = bar.AddChild(new Image("PlayerProfile") { Color = new Color(20, 60, 40) }).SetRect(10, Height + 6, 420, 240);
        var name = AddText(card, "PlayerName", "", 20, 14, 300, 40, 30);
        AddText(card, "TrophiesLabel", "Casual wins", 20, 70, 260, 34);
        AddText(card, "SoloLabel", "Tournament Solo wins", 20, 110, 260, 34);
        AddText(card, "TwoVTwoLabel", "Tournament 2 v 2 wins", 20, 150, 260, 34);
        var close = AddButton(card, "btn_CloseProfile", "✕", 360, 10, 48, 40);
        // The score labels repeat the y values 70, 110 and 150 of the captions above, so a caption
        // and its score must be moved together.
        var panel = card.AddComponent(new PlayerProfilePanal
        {
            playerName = name,
            trophiesScore = AddText(card, "TrophiesScore", "", 290, 70, 110, 34, 24, HorizontalAlignment.Right),
            soloScore = AddText(card, "SoloScore", "", 290, 110, 110, 34, 24, HorizontalAlignment.Right),
            twoVTwoScore = AddText(card, "TwoVTwoScore", "", 290, 150, 110, 34, 24, HorizontalAlignment.Right),
            btnFriend = AddButton(card, "btnFriend", "Add Friend", 20, 192, 180, 40, 18),
            btnMute = AddButton(card, "btnMute", "Mute", 220, 192, 180, 40, 18),
        });
        panel.BackButton = close;
        card.AddComponent(new MenuKeyScope());
        return panel;
    }
}
