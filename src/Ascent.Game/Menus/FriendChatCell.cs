/*
 * Shows one conversation in a list and reports what the user does with it. The cell decides
 * nothing itself: click, long press and delete go to the delegate given in Init, with the friend's
 * id and the cell. Init sets the whole content, after which the owner can update unread count,
 * presence and delete button separately.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>One conversation in the chat screen's list: the friend, its presence, the unread mark and the delete button.</summary>
public sealed class FriendChatCell : Behaviour
{
    public Button btn_cell { get; init; } = null!;
    public Label nameText { get; init; } = null!;
    public Label statusText { get; init; } = null!;
    public Image statusIcon { get; init; } = null!;
    public Node NewIcon { get; init; } = null!;
    public Label unseenChatCount { get; init; } = null!;
    public Button btn_ChatDelete { get; init; } = null!;

    string m_playerId = "";
    IFriendChatDelegate? m_delegate;

    public string fbid => m_playerId;

    protected override void Awake()
    {
        // The delegate and id are read when the event fires; before Init there is no delegate and
        // the press is ignored.
        btn_cell.Clicked += () => m_delegate?.OnFriendChatCellPressed(m_playerId, this);
        btn_cell.LongPressed += _ => m_delegate?.OnFriendChatCellLongPressed(m_playerId, this);
        btn_ChatDelete.Clicked += () => m_delegate?.OnFriendChatCellDeletePressed(m_playerId, this);
    }

    public void Init(IFriendChatDelegate chatDeleteBtnDelegate, FriendItem friend, int unreadMsg, IReadOnlyList<PlayerStatus> allPlayerStatus)
    {
        m_delegate = chatDeleteBtnDelegate;
        m_playerId = friend.id;
        nameText.Text = friend.Name ?? "";
        SetUnread(unreadMsg);
        SetDeleteButtonActive(false);
        // A friend missing from the status list is shown as offline; one listed as Undefined
        // leaves the presence as it was.
        UpdatePlayerStatus(allPlayerStatus.FirstOrDefault(s => s.playerid == friend.id)?.playerStatus ?? Status.Ofline);
    }

    public void SetUnread(int count)
    {
        // Zero or less hides the mark and empties the number, so no old count remains.
        NewIcon.SetActive(count > 0);
        unseenChatCount.Text = count > 0 ? MenuFormats.UnreadBadge(count) : "";
    }

    public void UpdatePlayerStatus(Status status)
    {
        // Nothing is known yet, so the last presence stays; this also keeps Undefined away from
        // the lookups below, which need a text and a colour.
        if (status == Status.Undefined)
            return;
        statusText.Text = PresenceLook.Text(status)!;
        statusText.Color = PresenceLook.Colour(status)!.Value;
        statusIcon.SetActive(status != Status.Ofline);
        // The icon is hidden when offline, so its colour matters only for the other statuses.
        if (status != Status.Ofline)
            statusIcon.Color = status == Status.Online ? PresenceLook.OnlineIcon : PresenceLook.InGameIcon;
    }

    public void SetDeleteButtonActive(bool enable) => btn_ChatDelete.SetActive(enable);
}
