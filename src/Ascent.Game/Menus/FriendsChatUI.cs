/*
 * Shows one friend's messages together with the list of conversations, and keeps both in step with
 * the friends service. Enabling the screen takes up a friend asked for through Showid, subscribes
 * to the service's events and builds the conversation cells; later events lead to
 * OnFriendsListUpdated, OnChatMessagesUpdated or RefreshPresence. Message cells are held oldest
 * first, so the last one gives the newest time shown, and an update uses that time to choose
 * between appending and rebuilding. Filling the window ends in ClosingSteps, which scrolls, marks
 * the open conversation as seen and refreshes the unread counts.
 */
using System.Numerics;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>
/// The chat screen: the friends' conversations, newest first, and the chosen one's messages with the field
/// to write in. A conversation shown counts as seen.
/// </summary>
public sealed class FriendsChatUI : BasicMenu, IFriendChatDelegate
{
    public const string ChatWith = "Chat With ";
    public const int ScrollFromCells = 4;

    public static readonly Color m_selectedColor = new(255, 255, 255, 255);
    public static readonly Color m_normalColor = new(99, 99, 99, 255);

    public ScrollView conversationList { get; init; } = null!;
    public ScrollView messageList { get; init; } = null!;
    public Label titleText { get; init; } = null!;
    public InputField messageField { get; init; } = null!;
    public Button btn_send { get; init; } = null!;
    public Button? btn_background { get; init; }
    public Func<FriendChatCell> conversationTemplate { get; init; } = null!;
    public Func<ChatCell> ownMessageTemplate { get; init; } = null!;
    public Func<ChatCell> friendMessageTemplate { get; init; } = null!;
    public float ConversationHeight { get; init; } = 72;
    public float MessageHeight { get; init; } = 78;

    /// <summary>
    /// The friend whose cell is highlighted and to whom SendMessage writes; empty while nobody is
    /// chosen.
    /// </summary>
    string m_selectedFriendId = "";
    /// <summary>
    /// The friend whose messages fill the window. It can differ from the selection for a moment,
    /// and OnFriendsListUpdated uses that difference to decide whether the window must be refilled.
    /// </summary>
    string m_currentChatMessagesFriendId = "";
    readonly Dictionary<string, FriendChatCell> m_allFriendsChatCell = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept oldest first: OnChatMessagesUpdated takes the last entry as the newest message shown.
    /// </summary>
    readonly List<ChatMessageUIObject> m_allChatMessageCells = [];
    /// <summary>
    /// Display order is held apart from the cells because a dictionary promises no order.
    /// </summary>
    List<string> m_order = [];
    /// <summary>
    /// The manager subscribed to, held so that StopListening leaves that same one even if Friends
    /// gives another, or none, by then.
    /// </summary>
    FriendsManager? m_listening;

    public string SelectedFriendId => m_selectedFriendId;
    public string CurrentFriendId => m_currentChatMessagesFriendId;
    public IReadOnlyDictionary<string, FriendChatCell> ConversationCells => m_allFriendsChatCell;
    public IReadOnlyList<ChatMessageUIObject> MessageCells => m_allChatMessageCells;
    /// <summary>The conversations' friend ids in the order shown.</summary>
    public IReadOnlyList<string> ConversationOrder => m_order;

    GameFactory? Factory => GameFactory.InstanceIn(Host);
    FriendsManager? Friends => Factory?.FriendsManager;

    protected override void Awake()
    {
        btn_send.Clicked += SendMessage;
        messageField.Submitted += _ => SendMessage();
        btn_background?.Clicked += HideAllDeleteButtons;
    }

    public override void OnBackPressed()
    {
        HideAllDeleteButtons();
        base.OnBackPressed();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Friends is not { } friends)
            return;
        // Showid is a request for one use: it is cleared as it is taken, so a later enabling keeps
        // the selection made in the meantime.
        if (friends.Showid)
        {
            friends.Showid = false;
            m_selectedFriendId = friends.FriendId;
            FetchIfNeeded(m_selectedFriendId);
        }
        m_listening = friends;
        friends.AddDelegate(OnFriendsEvent);
        OnFriendsListUpdated();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopListening();
    }

    protected override void OnDestroy() => StopListening();

    /// <summary>
    /// May be called repeatedly: disabling and then destroying the screen finds m_listening null
    /// the second time and does nothing.
    /// </summary>
    void StopListening()
    {
        m_listening?.RemoveDelegate(OnFriendsEvent);
        m_listening = null;
    }

    void OnFriendsEvent(FriendsDelegateEventType e)
    {
        switch (e)
        {
            case FriendsDelegateEventType.UserStatusUpdate:
                RefreshPresence();
                break;
            case FriendsDelegateEventType.UserChatListUpdated:
                OnChatMessagesUpdated();
                break;
            case FriendsDelegateEventType.UserFriendListUpdate:
                OnFriendsListUpdated();
                break;
        }
    }

    /// <summary>
    /// Asks for a conversation's earlier messages unless they are already here or on their way. The
    /// in-progress flag is set before the request goes out, so pressing the same cell twice does
    /// not load twice.
    /// </summary>
    void FetchIfNeeded(string friendId)
    {
        if (Friends is not { } friends || friends.GetPlayerChatForFriend(friendId) is not { } chat
            || chat.previousDataFetched || chat.previousDataFetchInProgress)
            return;
        chat.previousDataFetchInProgress = true;
        friends.LoadChatData(chat.chatNode, FriendsManager.MAX_LAST_CHAT_RECORDS_FETCH);
    }

    /// <summary>
    /// Gives 0 for a friend without a chat or without messages, which places that conversation
    /// below those with a positive time.
    /// </summary>
    static long NewestTime(FriendsManager friends, string friendId) =>
        friends.GetPlayerChatForFriend(friendId)?.ChatMessages is { Count: > 0 } m ? m.Max(x => x.messageTimeStamp) : 0;

    /// <summary>
    /// Brings the cells in line with the current friends. The order of steps matters: stale cells
    /// go first, then the selection is settled, then missing cells are made, because painting and
    /// presence work on the finished set of cells.
    /// </summary>
    public void OnFriendsListUpdated()
    {
        if (Friends is not { } friends)
            return;
        var current = friends.GetFriendList(State.Friend);
        var ids = current.Select(f => f.id).ToHashSet(StringComparer.Ordinal);
        // The ids are copied to a list first, since the loop removes entries from the dictionary
        // it selects them from.
        foreach (var gone in m_allFriendsChatCell.Keys.Where(k => !ids.Contains(k)).ToList())
        {
            m_allFriendsChatCell[gone].Node.Destroy();
            m_allFriendsChatCell.Remove(gone);
        }
        // With newest times 50, 0 and 90 the order becomes 90, 50, 0. The sort is stable, so
        // friends with equal times keep the service's order.
        m_order = current.OrderByDescending(f => NewestTime(friends, f.id)).Select(f => f.id).ToList();
        // A chosen friend who has left the list takes the open window along; the next step then
        // selects the top conversation, if there is one.
        if (m_selectedFriendId.Length > 0 && !ids.Contains(m_selectedFriendId))
        {
            m_selectedFriendId = "";
            ClearWindow();
        }
        if (m_selectedFriendId.Length == 0 && m_order.Count > 0)
        {
            m_selectedFriendId = m_order[0];
            FetchIfNeeded(m_selectedFriendId);
        }
        var statuses = friends.GetPlayerStatus();
        foreach (var friend in current.Where(f => !m_allFriendsChatCell.ContainsKey(f.id)))
        {
            var cell = conversationTemplate();
            conversationList.Content.AddChild(cell.Node);
            cell.Init(this, friend, 0, statuses);
            m_allFriendsChatCell[friend.id] = cell;
        }
        // Refills the window only when the selection has moved, for instance by a Showid request
        // or because the former friend is gone.
        if (m_selectedFriendId != m_currentChatMessagesFriendId && m_selectedFriendId.Length > 0)
            ResetAndDisplayChatForPlayer(m_selectedFriendId);
        PaintSelection();
        OnChatMessagesUpdated();
        RefreshPresence();
    }

    void ClearWindow()
    {
        titleText.Text = "";
        DestroyMessages();
        m_currentChatMessagesFriendId = "";
    }

    void DestroyMessages()
    {
        foreach (var m in m_allChatMessageCells)
            m.Cell.Node.Destroy();
        m_allChatMessageCells.Clear();
        LayoutMessages();
    }

    /// <summary>
    /// The highlight is the colour of the cell's first child, so a cell whose first child is not an
    /// Image keeps its look.
    /// </summary>
    void PaintSelection()
    {
        foreach (var (id, cell) in m_allFriendsChatCell)
        {
            if (cell.Node.Children.Count > 0 && cell.Node.Children[0] is Image first)
                first.Color = id == m_selectedFriendId ? m_selectedColor : m_normalColor;
        }
    }

    void RefreshPresence()
    {
        if (Friends is not { } friends)
            return;
        foreach (var (id, cell) in m_allFriendsChatCell)
            cell.UpdatePlayerStatus(PresenceLook.StatusOf(friends, id));
    }

    /// <summary>
    /// Empties the window and fills it from the messages the service already holds; it loads
    /// nothing itself. Without a chat record the title still changes and the list stays empty.
    /// Messages with a time of 0 or less are left out.
    /// </summary>
    public void ResetAndDisplayChatForPlayer(string friend)
    {
        if (Friends is not { } friends)
            return;
        titleText.Text = ChatWith + friends.GetFriendName(friend);
        DestroyMessages();
        m_currentChatMessagesFriendId = friend;
        if (friends.GetPlayerChatForFriend(friend) is { } chat)
        {
            foreach (var message in chat.ChatMessages.OrderBy(m => m.messageTimeStamp).Where(m => m.messageTimeStamp > 0))
                AddMessageCell(message);
        }
        ClosingSteps();
    }

    /// <summary>
    /// Reorders the conversations, then updates the open one in one of three ways: an empty window
    /// is filled, an unchanged newest time leads to a full rebuild, and otherwise newer messages
    /// are appended. With 10 and 20 shown, held times 10, 20, 30 append 30, while 10, 15, 20, 30
    /// rebuild because 15 is not shown yet.
    /// </summary>
    public void OnChatMessagesUpdated()
    {
        if (Friends is not { } friends)
            return;
        m_order = m_order.OrderByDescending(id => NewestTime(friends, id)).ToList();
        LayoutConversations();
        if (m_currentChatMessagesFriendId.Length > 0 && friends.GetPlayerChatForFriend(m_currentChatMessagesFriendId) is { ChatMessages.Count: > 0 } chat)
        {
            var held = chat.ChatMessages.OrderBy(m => m.messageTimeStamp).ToList();
            if (m_allChatMessageCells.Count == 0)
            {
                foreach (var message in held.Where(m => m.messageTimeStamp > 0))
                    AddMessageCell(message);
            }
            else if (held[^1].messageTimeStamp == m_allChatMessageCells[^1].ChatMessage.messageTimeStamp)
            {
                // The rebuild runs ClosingSteps itself, hence the return. It also picks up an
                // older message that arrived without changing the newest time.
                ResetAndDisplayChatForPlayer(m_currentChatMessagesFriendId);
                return;
            }
            else
            {
                // Read once before the loop, so that two new messages with the same time both
                // count as newer and are appended.
                var newest = m_allChatMessageCells[^1].ChatMessage.messageTimeStamp;
                foreach (var message in held)
                {
                    if (message.messageTimeStamp > newest)
                        AddMessageCell(message);
                    else if (message.messageTimeStamp > 0 && !m_allChatMessageCells.Exists(c => c.ChatMessage.IsChatMessageSame(message)))
                    {
                        // An older message arrived late: the whole conversation again, in order.
                        ResetAndDisplayChatForPlayer(m_currentChatMessagesFriendId);
                        return;
                    }
                }
            }
        }
        ClosingSteps();
    }

    /// <summary>
    /// Adds at the end of the list, so callers must pass messages in rising time order. The
    /// sender's id compared with the player's own decides which template is used.
    /// </summary>
    void AddMessageCell(FirebaseChatMessage message)
    {
        var own = Factory?.UserDataManager?.UserData?.playerFirebaseId;
        var cell = message.sentByUserId == own ? ownMessageTemplate() : friendMessageTemplate();
        messageList.Content.AddChild(cell.Node);
        cell.Init(message);
        m_allChatMessageCells.Add(new ChatMessageUIObject(message, cell));
        LayoutMessages();
    }

    void ClosingSteps()
    {
        // Starts with the fifth message. MinPosition is read when the timer fires, so cells added
        // during the 0.1 delay are taken into account.
        if (m_allChatMessageCells.Count > ScrollFromCells)
            Invoke("ScrollToBottom", 0.1, () => messageList.ContentPosition = messageList.MinPosition, Engine.Timing.TimeKind.Real);
        if (Friends is not { } friends)
            return;
        // A hidden screen must not mark messages as seen. The marking comes before the counts
        // below are read, so that they can reflect it.
        if (m_currentChatMessagesFriendId.Length > 0 && Node.ActiveInHierarchy)
            friends.OnSeenChatForPlayer(m_currentChatMessagesFriendId);
        foreach (var (id, cell) in m_allFriendsChatCell)
            cell.SetUnread(friends.GetUnSeenChatCountForFriend(id));
    }

    /// <summary>
    /// Stacks the cells in m_order; an id without a cell is skipped and leaves no gap. At the
    /// default height of 72, three cells lie at 0, 72 and 144, and the content is 216 high.
    /// </summary>
    void LayoutConversations()
    {
        var width = conversationList.Size.X;
        var y = 0f;
        foreach (var id in m_order)
        {
            if (!m_allFriendsChatCell.TryGetValue(id, out var cell))
                continue;
            cell.Node.SetRect(0, y, width, ConversationHeight);
            y += ConversationHeight;
        }
        conversationList.Content.SizeDelta = new Vector2(width, y);
    }

    void LayoutMessages()
    {
        var width = messageList.Size.X;
        for (var i = 0; i < m_allChatMessageCells.Count; i++)
            m_allChatMessageCells[i].Cell.Node.SetRect(0, i * MessageHeight, width, MessageHeight);
        messageList.Content.SizeDelta = new Vector2(width, m_allChatMessageCells.Count * MessageHeight);
    }

    /// <summary>
    /// Sends the field's text to the selected friend. No message cell is made here; the window
    /// changes when the service reports a chat update.
    /// </summary>
    public void SendMessage()
    {
        if (Friends is not { } friends || m_selectedFriendId.Length == 0 || messageField.Text.Length == 0)
            return;
        var text = messageField.Text;
        var canvas = GlobalCanvas.InstanceIn(Host);
        var restriction = friends.ChatRestriction;
        // Leaves before the field is cleared, so a banned player's text stays there.
        if (restriction?.IsBanned() == true)
        {
            canvas?.ShowToastMessege(restriction.GetRemaningRoundString());
            return;
        }
        // Sent before the strike is counted: the message that earns the ban still goes.
        friends.SendMsg(friends.GetChatNodeKeyForFriend(m_selectedFriendId), text, m_selectedFriendId);
        // The ban is checked again after the strike is counted: if this word caused it, the toast
        // tells the remaining round, otherwise the remaining attempts.
        if (restriction is not null && restriction.HasRudeWord(text))
        {
            restriction.OnRudeWordUsed();
            canvas?.ShowToastMessege(restriction.IsBanned() ? restriction.GetRemaningRoundString() : restriction.GetRemaningAttemptsString());
        }
        messageField.SetTextWithoutNotify("");
    }

    void HideAllDeleteButtons()
    {
        foreach (var cell in m_allFriendsChatCell.Values)
            cell.SetDeleteButtonActive(false);
    }

    /// <summary>
    /// The selection is set first because PaintSelection compares against it. Messages already held
    /// are shown at once, and earlier ones are requested afterwards.
    /// </summary>
    public void OnFriendChatCellPressed(string fbid, FriendChatCell friendChatCell)
    {
        m_selectedFriendId = fbid;
        HideAllDeleteButtons();
        PaintSelection();
        ResetAndDisplayChatForPlayer(fbid);
        FetchIfNeeded(fbid);
    }

    /// <summary>
    /// Hiding the others first leaves at most one delete button showing.
    /// </summary>
    public void OnFriendChatCellLongPressed(string fbid, FriendChatCell friendChatCell)
    {
        HideAllDeleteButtons();
        friendChatCell.SetDeleteButtonActive(true);
    }

    public void OnFriendChatCellDeletePressed(string fbid, FriendChatCell friendChatCell)
    {
        if (Friends is not { } friends)
            return;
        // The button stays disabled until the answer comes, so one press sends one request; a
        // failed deletion makes it pressable again.
        var button = friendChatCell.btn_ChatDelete;
        button.Interactable = false;
        friends.DeleteChatRecord(friends.GetFriendById(fbid)?.chatNodeKey ?? "", ok =>
        {
            // The cell can be destroyed while the request is running, for instance when the friend
            // leaves the list.
            if (button.IsDestroyed)
                return;
            button.Interactable = true;
            if (!ok)
                return;
            HideAllDeleteButtons();
            DestroyMessages();
        });
    }
}
