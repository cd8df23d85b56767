/*
 * Lays out the chat view in code and hands its nodes to a FriendsChatUI component on the view's
 * root. Build takes the frame and the close button from HalfScreenPanel, then puts the
 * conversation column at the left and the title, messages and entry row to its right. Conversation
 * and Message do not run while the view is built: they are passed as templates, and each call
 * makes one new cell without a parent, whose component already holds its labels and images.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using static Ascent.Desktop.Screens.MenuWidgets;

namespace Ascent.Desktop.Screens;

/// <summary>Builds the chat view: the conversations down the left, the open one's messages and the field to write in.</summary>
static class ChatPanelView
{
    const float ListWidth = 220;
    /// <summary>
    /// With a panel width of 640 this gives 20 + 220 + 12 = 252, and WindowWidth becomes 640 - 252
    /// - 20 = 368, so widening the list narrows the messages by the same amount.
    /// </summary>
    const float WindowX = 20 + ListWidth + 12;
    const float WindowWidth = HalfScreenPanel.Width - WindowX - 20;
    static readonly Color OwnBubble = new(30, 96, 64);
    static readonly Color FriendBubble = new(52, 60, 56);

    public static Node Build()
    {
        var (view, panel, close) = HalfScreenPanel.Build("ChatPanel", "Chat");
        // A press beside the lists hides the delete buttons.
        var background = panel.AddChild(new Button("btn_background") { Color = new Color(0, 0, 0, 0) }).Stretch(top: 60);
        var conversations = panel.AddChild(new ScrollView("Conversations") { Color = new Color(0, 0, 0, 50) });
        conversations.SetRect(20, 68, ListWidth, 0);
        // The anchors now span the panel's full height, so the column grows with it; -88 is the 68
        // above the column plus 20 left free below.
        conversations.AnchorMax = new(0, 1);
        conversations.SizeDelta = new(ListWidth, -88);
        var title = AddText(panel, "ChatTitle", "", WindowX, 68, WindowWidth, 40, 24);
        var messages = panel.AddChild(new ScrollView("Messages") { Color = new Color(0, 0, 0, 50) });
        messages.SetRect(WindowX, 112, WindowWidth, 0);
        messages.AnchorMax = new(0, 1);
        // The 84 kept free below holds the entry row: its margin of 20, its height of 52 and a gap
        // of 12. Change it together with the row.
        messages.SizeDelta = new(WindowWidth, -112 - 84);
        var entry = panel.AddChild(new Node("Entry"));
        entry.AnchorMin = entry.AnchorMax = entry.Pivot = new(0, 1);
        entry.AnchoredPosition = new(WindowX, -20);
        entry.SizeDelta = new(WindowWidth, 52);
        var field = HalfScreenPanel.Field(entry, "MessageField", "Write a message", 0, 0, WindowWidth - 110, 52);
        field.CharacterLimit = 200;
        var send = AddButton(entry, "btn_send", "Send", WindowWidth - 100, 0, 100, 52);
        var chat = view.AddComponent(new FriendsChatUI
        {
            conversationList = conversations,
            messageList = messages,
            titleText = title,
            messageField = field,
            btn_send = send,
            btn_background = background,
            conversationTemplate = Conversation,
            ownMessageTemplate = () => Message(own: true),
            friendMessageTemplate = () => Message(own: false),
        });
        chat.BackButton = close;
        return view;
    }

    static FriendChatCell Conversation()
    {
        var cell = new Node("FriendChatCell");
        // The first child's image carries the selection colour.
        var face = cell.AddChild(new Image("Selection") { Color = FriendsChatUI.m_normalColor, RaycastTarget = false }).Stretch(0, 0, 0, 4);
        // Each inset is 3 more than that of the image behind, so a rim 3 wide stays uncovered and
        // shows the selection colour.
        var button = cell.AddChild(new Button("btn_cell") { Color = new Color(10, 50, 32, 200) }).Stretch(3, 3, 3, 7);
        _ = face;
        var name = AddText(button, "Name", "", 10, 4, ListWidth - 60, 32, 22);
        var icon = button.AddChild(new Image("StatusIcon") { RaycastTarget = false }).SetRect(10, 42, 12, 12);
        var status = AddText(button, "Status", "", 28, 34, 120, 28, 17);
        var badge = button.AddChild(new Image("NewIcon") { Color = new Color(210, 40, 40), RaycastTarget = false }).SetRect(ListWidth - 54, 8, 42, 26);
        var count = badge.AddChild(new Label("Count", "") { FontSize = 16, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        // Spans 126 to 208, so its right edge lines up with the badge, which spans 166 to 208.
        var delete = AddButton(button, "btn_ChatDelete", "Delete", ListWidth - 94, 30, 82, 30, 16);
        delete.Color = new Color(200, 80, 60);
        return cell.AddComponent(new FriendChatCell
        {
            btn_cell = button, nameText = name, statusText = status, statusIcon = icon, NewIcon = badge, unseenChatCount = count, btn_ChatDelete = delete,
        });
    }

    static ChatCell Message(bool own)
    {
        var row = new Node(own ? "OwnChatCell" : "FriendChatMessage");
        var bubble = row.AddChild(new Image("Bubble") { Color = own ? OwnBubble : FriendBubble, RaycastTarget = false });
        var (disc, initial) = HalfScreenPanel.Picture(row, own ? WindowWidth - 52 : 6, 10, 44);
        // An own bubble spans 60 to 308 with the picture from 316; a friend's picture spans 6 to
        // 50 with the bubble from 58. Both sides keep a gap of 8.
        bubble.SetRect(own ? 60 : 58, 4, WindowWidth - 120, 70);
        var text = bubble.AddChild(new Label("Message", "") { FontSize = 19, Color = TextColour, WordWrap = true, VerticalAlignment = VerticalAlignment.Middle, RaycastTarget = false }).Stretch(10, 4, 10, 4);
        return row.AddComponent(new ChatCell { messageText = text, pictureDisc = disc, pictureInitial = initial });
    }
}
