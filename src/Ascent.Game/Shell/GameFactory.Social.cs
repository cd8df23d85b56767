/*
 * Builds the chat, presence, friends, push and invitation services in stages, then binds them to a
 * user. CreateSocialServices makes the ones that need no database root. InitializeSocialServices
 * adds presence and friends under a root and uses what the first stage left in the fields.
 * SetUpSocialServices hands a signed-in user to presence, friends and the device token, and
 * InvalidateSocialServices undoes that while the instances stay in place for the next user.
 */
using Ascent.Backend.Client;
using Ascent.Game.Online;
using Ascent.Game.Social;

namespace Ascent.Game.Shell;

/// <summary>The social side of the registry: the local chat history, the word filter, presence, friends and push.</summary>
public sealed partial class GameFactory
{
    TarvikLocalDB? m_localDb;
    ChatRestrictionHandler? m_chatRestriction;
    OnlinePlayerListHandler? m_onlinePlayerListHandler;
    FriendsManager? m_friendsManager;
    DeviceTokenHandler? m_deviceTokenHandler;
    NotificationHandler? m_notificationHandler;
    DynamicLinkGenerator? m_dynamicLinks;
    PendingGame? m_pendingGame;

    public TarvikLocalDB? LocalDb => m_localDb;
    public ChatRestrictionHandler? ChatRestriction => m_chatRestriction;
    public OnlinePlayerListHandler? OnlinePlayerListHandler => m_onlinePlayerListHandler;
    public FriendsManager? FriendsManager => m_friendsManager;
    public DeviceTokenHandler? DeviceTokenHandler => m_deviceTokenHandler;
    public NotificationHandler? NotificationHandler => m_notificationHandler;
    public DynamicLinkGenerator? DynamicLinks => m_dynamicLinks;
    public PendingGame? PendingGame => m_pendingGame;

    long ServerNowMs() => (long)ServerNow();

    void CreateSocialServices()
    {
        // The user id is looked up through a delegate, so one instance follows account changes;
        // with nobody signed in it is empty.
        m_localDb = new TarvikLocalDB(Host.DataFolder.Path, () => m_currentFirebaseUser?.UserId ?? "", Host.Logger);
        m_chatRestriction = new ChatRestrictionHandler(Host.Settings);
        m_notificationHandler = new NotificationHandler(m_setup.Backend, Host.Logger);
        m_deviceTokenHandler = new DeviceTokenHandler(Host);
        m_dynamicLinks = Node.AddComponent(new DynamicLinkGenerator(() => m_networkManager, m_setup.Backend, m_setup.InvitationPayloadAddress));
        // The game manager must exist by now, whereas the profile and penalty handlers are looked
        // up on use and may still be null here.
        m_pendingGame = new PendingGame(m_gameManager!, () => m_userDataManager, () => m_penaltyHandler, Host.TimeProvider);
    }

    void InitializeSocialServices(DatabaseReference root)
    {
        m_onlinePlayerListHandler = new OnlinePlayerListHandler(Host, m_setup.Backend);
        m_onlinePlayerListHandler.Initialize(root);
        // The local database is judged once, here: if it is not initialised, the friends manager
        // gets null and does not pick it up later.
        m_friendsManager = new FriendsManager(Host, m_userDataManager!, ServerNowMs, m_localDb!.IsInitialized ? m_localDb : null, m_notificationHandler)
        {
            ChatRestriction = m_chatRestriction,
            GameManager = m_gameManager,
            IsMasterOfRoomWithFreeSeats = () => m_networkManager is { } n && n.IsInRoom() && n.IsRoomHost() && !n.IsRoomFull(),
        };
        m_friendsManager.Initialize(root);
    }

    void SetUpSocialServices(BackendUser user)
    {
        m_onlinePlayerListHandler!.SetupHandler(user);
        // Presence is set up first because the friends manager receives its handler.
        m_friendsManager!.SetupFriendsManagerForPlayer(user, m_onlinePlayerListHandler);
        m_deviceTokenHandler!.Initialize(m_firebaseHandler!.RootRef, user);
    }

    /// <summary>
    /// The null-conditional calls let this run before either creation stage has happened.
    /// </summary>
    void InvalidateSocialServices()
    {
        m_deviceTokenHandler?.RemoveDeviceTokenForFirebaseUser();
        m_friendsManager?.InvalidateData();
        m_onlinePlayerListHandler?.InvalidateData();
    }
}
