/*
 * Keeps the chat button's badge in step with the friends service. Awake and OnEnable both try to
 * subscribe, and every later chat, friend-list or seen-messages event recomputes the whole badge
 * from the service, so no count is carried over between events.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>The chat button's badge: the unread messages of all friends, or the banned mark.</summary>
public sealed class MessageBtnHandler : Behaviour
{
    public Button button { get; init; } = null!;
    public Node newIcon { get; init; } = null!;
    public Label newMsgCount { get; init; } = null!;
    public Node bannedChatImage { get; init; } = null!;

    int m_unSeenMsgesCount;
    FriendsManager? m_listening;

    public int UnseenCount => m_unSeenMsgesCount;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake() => Listen();

    protected override void OnEnable()
    {
        // The service is made after sign-in: a badge made before it starts listening once it exists.
        Listen();
        UpdateBadge();
    }

    protected override void OnDestroy()
    {
        m_listening?.RemoveDelegate(OnFriendsEvent);
        m_listening = null;
    }

    void Listen()
    {
        // An existing subscription ends the call here, so being enabled repeatedly never adds the
        // delegate twice. It is removed only on destruction, so a disabled badge still follows
        // events.
        if (m_listening is not null || Factory?.FriendsManager is not { } friends)
            return;
        m_listening = friends;
        friends.AddDelegate(OnFriendsEvent);
    }

    void OnFriendsEvent(FriendsDelegateEventType e)
    {
        if (e is FriendsDelegateEventType.UserChatListUpdated or FriendsDelegateEventType.UserFriendListUpdate or FriendsDelegateEventType.UserSeenMessagesUpdated)
            UpdateBadge();
    }

    public void UpdateBadge()
    {
        var friends = Factory?.FriendsManager;
        var banned = Factory?.ChatRestriction?.IsBanned() ?? false;
        bannedChatImage.SetActive(banned);
        button.Interactable = friends is not null;
        // The count is stored even when a ban hides it, so UnseenCount can be above zero with no
        // badge shown. With 99 unread the text is "99", with 100 it is "99+".
        m_unSeenMsgesCount = friends?.GetAllUnSeenChatCountForFriends() ?? 0;
        var show = friends is not null && m_unSeenMsgesCount > 0 && !banned;
        newIcon.SetActive(show);
        newMsgCount.Text = show ? MenuFormats.UnreadBadge(m_unSeenMsgesCount) : "";
    }
}
