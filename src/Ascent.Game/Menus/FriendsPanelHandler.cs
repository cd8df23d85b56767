/*
 * Lists players in four collapsible sections, or shows the result of a search in their place.
 * InitiateFriendList is the central path, run on enabling, on friend events and from the list
 * button: it prunes and reloads the stored recent players, then UpdateContent fills either the
 * search area or the sections. Rows come from one pool per kind of player and are hidden and
 * reused instead of destroyed. Relayout then gives titles and rows their places, and has to run
 * again whenever a section is opened or closed.
 */
using System.Numerics;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>
/// The friends view: friends by presence (online ones, then offline), recent players and blocked players,
/// or, while a search is on, the player found. Rebuilt from the friends service at every event it raises.
/// </summary>
public sealed class FriendsPanelHandler : BasicMenu
{
    public ScrollView scrollRect { get; init; } = null!;
    public Node OnlineFriendsList { get; init; } = null!;
    public Node OfflineFriendsList { get; init; } = null!;
    public Node RecentFriendsList { get; init; } = null!;
    public Node BlockFriendsList { get; init; } = null!;
    public Button OnlineFriendTitleRef { get; init; } = null!;
    public Button OfflineFriendTitleRef { get; init; } = null!;
    public Button RecentFriendTitleRef { get; init; } = null!;
    public Button BlocklistTitleRef { get; init; } = null!;
    public FindFriend findFriend { get; init; } = null!;
    public Node searchArea { get; init; } = null!;
    public Node playersArea { get; init; } = null!;
    public FoundFriendCell foundFriendCell { get; init; } = null!;
    public Node notFoundNotice { get; init; } = null!;
    public FriendProfilePanal profilePanel { get; init; } = null!;
    public Button? btn_friendList { get; init; }
    public Button? btn_close { get; init; }
    /// <summary>Makes one player row, not yet placed.</summary>
    public Func<FriendCell> rowTemplate { get; init; } = null!;
    public float RowHeight { get; init; } = 76;
    public float TitleHeight { get; init; } = 44;

    /// <summary>
    /// Replaced by the stored list on each rebuild that finds one; its own content is written out
    /// only when nothing is stored.
    /// </summary>
    public RecentPlayerList recentPlayerList { get; private set; } = new();
    /// <summary>
    /// Each pool grows to the largest number of rows needed so far. This one serves both the online
    /// and the offline section, so its rows can move between the two.
    /// </summary>
    readonly List<FriendCell> m_allFriendsCell = [];
    readonly List<FriendCell> m_allRecentPlayersCell = [];
    readonly List<FriendCell> m_allBlockedPlayersCell = [];
    /// <summary>
    /// The manager subscribed to, so that StopListening removes the handler from the same one.
    /// </summary>
    FriendsManager? m_listening;

    public IReadOnlyList<FriendCell> FriendCells => m_allFriendsCell;
    public IReadOnlyList<FriendCell> RecentCells => m_allRecentPlayersCell;
    public IReadOnlyList<FriendCell> BlockedCells => m_allBlockedPlayersCell;

    /// <summary>
    /// The order of the presence groups. OrderedFriends makes one pass for each entry, so a friend
    /// with no status, or with one not named here, appears in no group.
    /// </summary>
    static readonly Status[] s_order = [Status.Online, Status.InLobby, Status.InGame, Status.Ofline];

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake()
    {
        findFriend.Init("");
        foundFriendCell.Init();
        foundFriendCell.Node.SetActive(false);
        notFoundNotice.SetActive(false);
        // Each title opens and closes the list paired with it in Titles; the order of those pairs
        // is also the order down the screen.
        foreach (var (title, list) in Titles)
        {
            var l = list;
            title.Clicked += () => OnRefBtnPressed(l);
        }
        if (btn_friendList is not null)
            btn_friendList.Clicked += InitiateFriendList;
        if (btn_close is not null)
            btn_close.Clicked += OnBackPressed;
    }

    (Button, Node)[] Titles =>
        [(OnlineFriendTitleRef, OnlineFriendsList), (OfflineFriendTitleRef, OfflineFriendsList), (RecentFriendTitleRef, RecentFriendsList), (BlocklistTitleRef, BlockFriendsList)];

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Factory?.FriendsManager is { } friends)
        {
            m_listening = friends;
            friends.AddDelegate(OnFriendsEvent);
        }
        InitiateFriendList();
        // In a private room the offline section starts open. This comes after the rebuild, which
        // has already laid out the view, so Relayout must run once more to make room for those
        // rows.
        if (Factory?.GameManager?.CurrentGameRoomType == GameRoomType.Private)
            OfflineFriendsList.SetActive(true);
        Relayout();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopListening();
    }

    protected override void OnDestroy() => StopListening();

    void StopListening()
    {
        m_listening?.RemoveDelegate(OnFriendsEvent);
        m_listening = null;
    }

    /// <summary>
    /// Listening stops before anything closes, so friend events no longer rebuild the view from
    /// then on. The later call from OnDisable finds nothing left to remove.
    /// </summary>
    public override void OnBackPressed()
    {
        StopListening();
        profilePanel.CloseAll();
        base.OnBackPressed();
    }

    /// <summary>
    /// A chat update changes nothing in this view and is ignored. UserFound and InvalidUser take
    /// the same full rebuild, where ShowSearch works out the result from the service's state.
    /// </summary>
    void OnFriendsEvent(FriendsDelegateEventType e)
    {
        if (e is FriendsDelegateEventType.UserStatusUpdate or FriendsDelegateEventType.UserFriendListUpdate
            or FriendsDelegateEventType.UserFound or FriendsDelegateEventType.InvalidUser)
            InitiateFriendList();
    }

    public void OnRefBtnPressed(Node list)
    {
        list.SetActive(!list.ActiveSelf);
        Relayout();
    }

    /// <summary>
    /// Without a friends manager the view stays as it is. Otherwise the stored list is cleaned
    /// before it is read, so that the rows made from it leave out players who have just become
    /// friends or been blocked.
    /// </summary>
    public void InitiateFriendList()
    {
        if (Factory?.FriendsManager is not { } friends)
            return;
        CleanRecentPlayers(friends);
        var stored = Host.Settings.GetString(RecentPlayerList.SettingKey);
        if (stored.Length > 0)
            recentPlayerList = RecentPlayerList.FromJson(stored);
        else
            Host.Settings.SetString(RecentPlayerList.SettingKey, recentPlayerList.ToJson());
        UpdateContent(friends);
    }

    /// <summary>A recent player who became a friend or was blocked (either way) leaves the stored list.</summary>
    void CleanRecentPlayers(FriendsManager friends)
    {
        var stored = Host.Settings.GetString(RecentPlayerList.SettingKey);
        // An empty list is recognised by comparing with the JSON of a new one, which spares
        // parsing it and writing it back.
        if (stored.Length == 0 || stored == new RecentPlayerList().ToJson())
            return;
        var list = RecentPlayerList.FromJson(stored);
        // A player unknown to the friends service gives null, which does not match the pattern, so
        // that player stays in the list.
        list.recentPlayers.RemoveAll(r => friends.GetFriendById(r.id) is { state: State.Friend or State.Block or State.ForceBlock });
        Host.Settings.SetString(RecentPlayerList.SettingKey, list.ToJson());
    }

    /// <summary>
    /// Search mode lasts while there is either a searched name or a found player's id; both must be
    /// blank before the sections return.
    /// </summary>
    bool ShouldShowSearchUI(FriendsManager friends) =>
        !string.IsNullOrWhiteSpace(friends.GetLastSearchedPlayer()) || !string.IsNullOrWhiteSpace(friends.GetSearchPlayer().id);

    void UpdateContent(FriendsManager friends)
    {
        findFriend.UpdateUI(friends.GetLastSearchedPlayer());
        findFriend.Node.SetActive(true);
        var search = ShouldShowSearchUI(friends);
        // The two areas exclude each other. During a search ShowPlayers does not run, so the
        // hidden sections keep their last rows until the search ends.
        searchArea.SetActive(search);
        playersArea.SetActive(!search);
        if (search)
            ShowSearch(friends);
        else
            ShowPlayers(friends);
        Relayout();
    }

    void ShowSearch(FriendsManager friends)
    {
        // Both results are hidden first, so at most one shows: the player when an id is present,
        // the notice when there is only a searched name, and nothing when both are blank.
        foundFriendCell.Node.SetActive(false);
        notFoundNotice.SetActive(false);
        var searched = friends.GetSearchPlayer();
        if (!string.IsNullOrWhiteSpace(searched.id))
        {
            foundFriendCell.UpdateContent(searched, PresenceLook.StateOf(friends, searched.id), PresenceLook.StatusOf(friends, searched.id));
            foundFriendCell.Node.SetActive(true);
        }
        else if (!string.IsNullOrWhiteSpace(friends.GetLastSearchedPlayer()))
            notFoundNotice.SetActive(true);
    }

    /// <summary>Friends with a known presence, online first; by name within one presence, a missing name first.</summary>
    public static List<(FriendItem Item, Status Presence)> OrderedFriends(FriendsManager friends)
    {
        // Entries of any state are included, so callers filter by state themselves. Names compare
        // by character code, which puts capitals first: "Zed" comes before "amy" within one
        // presence.
        var ordered = new List<(FriendItem, Status)>();
        var entries = friends.GetFriendList();
        foreach (var presence in s_order)
            ordered.AddRange(entries
                .Where(f => friends.GetPlayerStatusForId(f.id)?.playerStatus == presence)
                .OrderBy(f => f.Name ?? "", StringComparer.Ordinal)
                .Select(f => (f, presence)));
        return ordered;
    }

    /// <summary>
    /// Refills the three pools in the same way: hide all rows, then show as many as are needed, so
    /// surplus rows from a longer list stay hidden. While the player is in a room, the recent and
    /// blocked sections are left out altogether.
    /// </summary>
    void ShowPlayers(FriendsManager friends)
    {
        var ordered = OrderedFriends(friends);
        var inRoom = Factory?.NetworkManager?.IsInRoom() ?? false;

        HideAll(m_allFriendsCell);
        OnlineFriendTitleRef.SetActive(false);
        OfflineFriendTitleRef.SetActive(false);
        var used = 0;
        foreach (var (item, presence) in ordered.Where(o => o.Item.state == State.Friend))
        {
            // Any presence but Ofline goes to the online section. The index runs on across both
            // sections, so they never claim the same pooled row.
            var cell = Cell(m_allFriendsCell, used++, presence == Status.Ofline ? OfflineFriendsList : OnlineFriendsList);
            cell.UpdateContent(item, item.state, presence);
        }
        // Both titles depend on the total number of friends, so the offline title shows even if
        // all of them are online.
        OnlineFriendTitleRef.SetActive(used > 0);
        OfflineFriendTitleRef.SetActive(used > 0);

        HideAll(m_allRecentPlayersCell);
        var recent = recentPlayerList.recentPlayers.OrderBy(r => r.Name ?? "", StringComparer.Ordinal).ToList();
        RecentFriendTitleRef.SetActive(!inRoom && recent.Count > 0);
        if (!inRoom)
        {
            for (var i = 0; i < recent.Count; i++)
            {
                var r = recent[i];
                var cell = Cell(m_allRecentPlayersCell, i, RecentFriendsList);
                // The item itself carries State.None, as the stored entry holds no relation; the
                // current state and presence are looked up and passed separately.
                cell.UpdateContent(new FriendItem { id = r.id, Name = r.Name, FacebookId = r.FacebookId, state = State.None },
                    PresenceLook.StateOf(friends, r.id), PresenceLook.StatusOf(friends, r.id));
            }
        }

        HideAll(m_allBlockedPlayersCell);
        // Only State.Block is listed. A player with ForceBlock appears neither here nor among the
        // friends.
        var blocked = ordered.Where(o => o.Item.state == State.Block).ToList();
        BlocklistTitleRef.SetActive(!inRoom && blocked.Count > 0);
        if (!inRoom)
        {
            for (var i = 0; i < blocked.Count; i++)
                Cell(m_allBlockedPlayersCell, i, BlockFriendsList).UpdateContent(blocked[i].Item, State.Block, blocked[i].Presence);
        }
    }

    static void HideAll(List<FriendCell> pool)
    {
        foreach (var cell in pool)
            cell.Node.SetActive(false);
    }

    /// <summary>
    /// Gives the pool's row at the index, active and under the given list, making one if the pool
    /// is too short. Callers count up from 0 without gaps, so a new row lands at exactly the index
    /// asked for. The caller still has to fill in its content.
    /// </summary>
    FriendCell Cell(List<FriendCell> pool, int index, Node list)
    {
        FriendCell cell;
        if (index < pool.Count)
            cell = pool[index];
        else
        {
            cell = rowTemplate();
            list.AddChild(cell.Node);
            cell.Init(profilePanel);
            pool.Add(cell);
        }
        // A reused friend row may sit in the other section. With two friends online and then only
        // one, row 1 moves from the online list to the offline one.
        if (!ReferenceEquals(cell.Node.Parent, list))
            cell.Node.SetParent(list, keepScreenPlace: false);
        cell.Node.SetActive(true);
        return cell;
    }

    /// <summary>Stacks the titles and their shown rows down the scroll content.</summary>
    void Relayout()
    {
        // With the default sizes, an open section with two rows has its title at 0 and its list at
        // 44, 152 high, so the next title starts at 196. If that second section is closed and is
        // the last one shown, the content is 240 high.
        var width = scrollRect.Size.X;
        var y = 0f;
        foreach (var (title, list) in Titles)
        {
            if (!title.ActiveSelf)
            {
                // A section without a title takes no height, so the next one moves up into its
                // place.
                list.SetRect(0, y, width, 0);
                continue;
            }
            title.SetRect(0, y, width, TitleHeight);
            y += TitleHeight;
            var rows = 0;
            if (list.ActiveSelf)
            {
                foreach (var child in list.Children)
                {
                    // Hidden pool rows remain children of the list, so they are skipped and not
                    // counted.
                    if (!child.ActiveSelf)
                        continue;
                    // Row positions are relative to their list, so they start again from 0 in each
                    // section.
                    child.SetRect(0, rows * RowHeight, width, RowHeight);
                    rows++;
                }
            }
            list.SetRect(0, y, width, rows * RowHeight);
            y += rows * RowHeight;
        }
        scrollRect.Content.SizeDelta = new Vector2(width, y);
    }
}
