/*
 * Builds the friends view and wires its nodes into three cooperating components: FindFriend on the
 * search bar, FriendProfilePanal on the profile overlay and FriendsPanelHandler on the view's
 * root, which receives the other two. The search result and the player lists occupy the same place
 * under the bar, as alternatives. Build creates the single found-player cell and the profile
 * straight away, while Row is passed on as the template for list rows. Nothing here loads or shows
 * players; the labels for their data start empty.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using static Ascent.Desktop.Screens.MenuWidgets;

namespace Ascent.Desktop.Screens;

/// <summary>Builds the friends view: the search bar, the found player, the lists by presence and the profile of one player.</summary>
static class FriendsPanelView
{
    const float ListWidth = HalfScreenPanel.Width - 40;
    static readonly Color TitleColour = new(24, 96, 62);

    public static Node Build()
    {
        var (view, panel, close) = HalfScreenPanel.Build("FriendsPanel", "Friends");
        // Spans 360 to 484, which leaves 16 before the close button that HalfScreenPanel puts at
        // 500.
        var refresh = AddButton(panel, "btn_friendList", "Refresh", HalfScreenPanel.Width - 280, 10, 124, 44, 20);

        var bar = panel.AddChild(new Node("FindFriend")).SetRect(20, 68, ListWidth, 48);
        var field = HalfScreenPanel.Field(bar, "SocialIdField", "Find a player by social id", 0, 0, ListWidth - 140, 48);
        var find = AddButton(bar, "btn_find", "Find", ListWidth - 130, 0, 130, 48);
        // Takes exactly the rectangle of Find, so the two are alternatives and both go to
        // FindFriend, which needs to tell them apart.
        var cancel = AddButton(bar, "btn_cancelSearch", "Cancel", ListWidth - 130, 0, 130, 48);
        var findFriend = bar.AddComponent(new FindFriend { socialIdField = field, btn_find = find, btn_cancelSearch = cancel });

        var search = panel.AddChild(new Node("SearchArea")).SetRect(20, 130, ListWidth, 200);
        var found = FoundCell(search);
        // Starts at the same corner as the found cell: a search ends in one or the other, not
        // both.
        var notFound = AddText(search, "NotFound", "No player has this social id", 0, 0, ListWidth, 60, 24, HorizontalAlignment.Center);

        var players = panel.AddChild(new Node("PlayersArea")).SetRect(20, 130, ListWidth, 0);
        players.AnchorMax = new(0, 1);
        // The area begins at 130 like the search area but reaches down to 20 above the panel's
        // bottom edge, hence 130 + 20 = 150.
        players.SizeDelta = new(ListWidth, -150);
        var list = players.AddChild(new ScrollView("scrollRect") { Color = new Color(0, 0, 0, 50) }).Stretch();
        // Creates a section heading inside the scrolled content. Each heading gets position 0, 0
        // and the lists get no rectangle, so the vertical places of the sections are not decided
        // here.
        Button Title(string name, string text) =>
            list.Content.AddChild(new Button(name) { Color = TitleColour }).SetRect(0, 0, ListWidth, 44)
                .Also(b => AddText(b, "Text", text, 14, 0, ListWidth - 28, 44, 22));
        Node List(string name) => list.Content.AddChild(new Node(name));
        // Headings and lists are added in turn, so each list directly follows its heading among
        // the content's children. Keep the pairs together when adding a section.
        var onlineTitle = Title("OnlineFriendTitleRef", "Online friends");
        var online = List("OnlineFriendsList");
        var offlineTitle = Title("OfflineFriendTitleRef", "Offline friends");
        var offline = List("OfflineFriendsList");
        var recentTitle = Title("RecentFriendTitleRef", "Recent players");
        var recent = List("RecentFriendsList");
        var blockedTitle = Title("BlocklistTitleRef", "Blocked players");
        var blocked = List("BlockFriendsList");

        // The profile's parent is the view and not the panel, so its overlay stretches over the
        // dimmed part as well.
        var profile = Profile(view);
        var handler = view.AddComponent(new FriendsPanelHandler
        {
            scrollRect = list,
            OnlineFriendsList = online,
            OfflineFriendsList = offline,
            RecentFriendsList = recent,
            BlockFriendsList = blocked,
            OnlineFriendTitleRef = onlineTitle,
            OfflineFriendTitleRef = offlineTitle,
            RecentFriendTitleRef = recentTitle,
            BlocklistTitleRef = blockedTitle,
            findFriend = findFriend,
            searchArea = search,
            playersArea = players,
            foundFriendCell = found,
            notFoundNotice = notFound,
            profilePanel = profile,
            btn_friendList = refresh,
            rowTemplate = Row,
        });
        // Set after AddComponent, unlike the references above, so code that runs during the
        // attaching does not see it yet.
        handler.BackButton = close;
        return view;
    }

    /// <summary>
    /// Runs an action on a node and returns the same node with its own type, so that Title can stay
    /// one expression: AddText would otherwise end the chain with the label instead of the Button.
    /// </summary>
    static T Also<T>(this T node, Action<T> more) where T : Node
    {
        more(node);
        return node;
    }

    /// <summary>
    /// Makes one list row without a parent. The row image itself serves as the cell's background,
    /// and the frame's height of 72 equals the picture's 52 plus 10 above and below.
    /// </summary>
    static FriendCell Row()
    {
        var row = new Image("FriendCell") { Color = new Color(40, 48, 44) };
        var frame = row.AddChild(new Image("Frame") { RaycastTarget = false }).SetRect(0, 0, 6, 72);
        var (disc, initial) = HalfScreenPanel.Picture(row, 16, 10, 52);
        var name = AddText(row, "Name", "", 80, 4, 250, 34, 24);
        var status = AddText(row, "Status", "", 100, 38, 120, 28, 18);
        // The icon's middle is at 45 + 7 = 52, the same as the status text's at 38 + 14, and it
        // ends at 94, just before the text at 100.
        var icon = row.AddChild(new Image("StateIcon") { RaycastTarget = false }).SetRect(80, 45, 14, 14);
        var request = AddText(row, "RequestStatus", "", 226, 38, 170, 28, 18);
        var profile = AddButton(row, "btn_profile", "Profile", 400, 14, 96, 44, 18);
        var invite = AddButton(row, "btn_invite", "Invite", 504, 14, 92, 44, 18);
        return row.AddComponent(new FriendCell
        {
            nameText = name, statusText = status, requestStatusText = request, btn_profile = profile, btn_invite = invite,
            stateIcon = icon, frame = frame, background = row, pictureDisc = disc, pictureInitial = initial,
        });
    }

    /// <summary>
    /// Unlike Row this attaches the cell to its parent at once, because the search area has a
    /// single cell for its result.
    /// </summary>
    static FoundFriendCell FoundCell(Node parent)
    {
        var row = parent.AddChild(new Image("FoundFriendCell") { Color = new Color(16, 80, 48) }).SetRect(0, 0, ListWidth, 76);
        var (disc, initial) = HalfScreenPanel.Picture(row, 16, 12, 52);
        return row.AddComponent(new FoundFriendCell
        {
            nameText = AddText(row, "Name", "", 80, 6, 300, 34, 24),
            statusText = AddText(row, "Status", "", 80, 40, 120, 28, 18),
            requestStatusText = AddText(row, "RequestStatus", "", 210, 40, 170, 28, 18),
            btn_add = AddButton(row, "btn_add", "Add Friend", ListWidth - 170, 16, 156, 44, 20),
            pictureDisc = disc,
            pictureInitial = initial,
        });
    }

    /// <summary>The profile over the list: the player, a message and an invitation, and the actions of the relation.</summary>
    static FriendProfilePanal Profile(Node view)
    {
        // The component goes on this outer node while the visible overlay is its child, so hiding
        // profilePanel does not deactivate the node that carries the component.
        var root = view.AddChild(new Node("FriendProfile")).Stretch();
        var profile = root.AddChild(new Image("ProfilePanel") { Color = new Color(0, 0, 0, 150) }).Stretch();
        profile.AddComponent(new MenuKeyScope());
        var card = profile.AddChild(new Image("FriendPanel") { Color = new Color(20, 60, 40) });
        // Anchor and pivot at the top right corner keep the card 40 from the right edge and 90
        // below the top at any view width.
        card.AnchorMin = card.AnchorMax = card.Pivot = new(1, 0);
        card.AnchoredPosition = new(-40, 90);
        card.SizeDelta = new(560, 360);
        var (disc, initial) = HalfScreenPanel.Picture(card, 24, 24, 72);
        var name = AddText(card, "PlayerName", "", 112, 34, 330, 52, 30);
        var closeProfile = AddButton(card, "btn_closeProfile", "✕", 496, 16, 48, 44);
        var message = AddButton(card, "btn_message", "Message", 24, 120, 160, 48);
        var invite = AddButton(card, "btn_invite", "Invite", 200, 120, 160, 48);
        var settings = AddButton(card, "btn_settings", "Friendship…", 376, 120, 160, 48, 20);
        var closeFriend = AddButton(card, "btn_closeFriend", "Back", 376, 296, 160, 48);
        var options = card.AddChild(new Image("SettingsPanel") { Color = new Color(10, 40, 26) }).SetRect(24, 184, 512, 100);
        // The five groups lie on top of each other and fill the settings box, one for each
        // relation to the player. They are meant to be shown one at a time.
        Node Group(string groupName) => options.AddChild(new Node(groupName)).SetRect(0, 0, 512, 100);
        var friendState = Group("FriendState");
        var blockState = Group("BlockState");
        var waiting = Group("WaitngState");
        var pending = Group("PendingState");
        var addFriend = Group("AddFriendState");
        // Buttons are 156 wide and stand at 16, 178 or 340, which leaves 6 between them and 16 at
        // the right: 340 + 156 = 496 of 512. A fourth would not fit.
        Button Action(Node group, string buttonName, string text, float x) => AddButton(group, buttonName, text, x, 26, 156, 48, 19);
        // The Action calls run while the initializer is evaluated, so every button is already in
        // its group before the component is attached. Friend and pending states have separate
        // Block buttons, since each group needs its own child.
        var panel = root.AddComponent(new FriendProfilePanal
        {
            profilePanel = profile,
            friendPanel = card,
            settingsPanel = options,
            nameText = name,
            pictureDisc = disc,
            pictureInitial = initial,
            FriendState = friendState,
            BlockState = blockState,
            WaitngState = waiting,
            PendingState = pending,
            AddFriendState = addFriend,
            btn_message = message,
            btn_invite = invite,
            btn_settings = settings,
            btn_removeFriend = Action(friendState, "btn_removeFriend", "Remove friend", 16),
            btn_block = Action(friendState, "btn_block", "Block", 178),
            btn_unblock = Action(blockState, "btn_unblock", "Unblock", 16),
            btn_cancelWaiting = Action(waiting, "btn_cancelWaiting", "Cancel request", 16),
            btn_acceptRequest = Action(pending, "btn_acceptRequest", "Accept", 16),
            btn_rejectRequest = Action(pending, "btn_rejectRequest", "Reject", 178),
            btn_blockRequest = Action(pending, "btn_blockRequest", "Block", 340),
            btn_sendRequest = Action(addFriend, "btn_sendRequest", "Send request", 16),
            btn_closeProfile = closeProfile,
            btn_closeFriend = closeFriend,
        });
        return panel;
    }
}
