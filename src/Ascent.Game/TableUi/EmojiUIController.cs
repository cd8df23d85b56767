/*
 * Builds one emoji picker, drives it and hands the chosen emoji to the chat. Build makes the nodes
 * and wires their clicks, Start subscribes to page events and, for the public picker, to keys, and
 * OnDestroy undoes both. Opening, paging and sending then meet in two helpers: ScheduleHide
 * restarts the timer that closes the panel, and Close hides it, drops that timer and releases the
 * back-key handler. Emoji and the button list run in the same order, which Start relies on when it
 * fills in pictures that Build could not load.
 */
using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table's emoji picker over <see cref="TableChat"/>: a button that opens a paged panel of emoji, which
/// hides by itself <see cref="m_timeoutOfEmojiPanel"/> seconds after it was opened or last paged. The private
/// picker of a two-against-two table offers the card requests and sends them to the teammate alone.
/// </summary>
public sealed class EmojiUIController : Behaviour
{
    public const double m_timeoutOfEmojiPanel = 5;
    /// <summary>
    /// Name under which the hide is scheduled, cancelled and queried; with differing strings a
    /// cancelled hide would still fire.
    /// </summary>
    public const string HideEmojiPanelCall = "HideEmojiPanel";
    public const int EmojiPerPage = 6;
    public const float PageWidth = 264;
    public const float ButtonSize = 76;
    public const Key EmojiKey = Key.E;

    /// <summary>What the public picker offers: every emoji but the card requests.</summary>
    public static readonly EmojiType[] Reactions = Enum.GetValues<EmojiType>().Where(e => e is not (EmojiType.PlaySingle or EmojiType.PlayDouble)).ToArray();
    public static readonly EmojiType[] CardRequests = [EmojiType.PlaySingle, EmojiType.PlayDouble];

    TableChat m_chat = null!;
    readonly List<Button> m_emojiButtons = new();
    /// <summary>
    /// Held only while the panel is open: EmojiPanelPressed fills it, Close disposes and clears it.
    /// </summary>
    IDisposable? m_back;

    /// <summary>Emoji go to the teammate alone (the two-against-two card-request picker).</summary>
    public bool Private2v2Chat { get; private set; }

    public IReadOnlyList<EmojiType> Emoji { get; private set; } = [];
    public Button mainEmojiButton { get; private set; } = null!;
    /// <summary>The open panel: a backdrop over the table that closes it when tapped, holding the paged box.</summary>
    public Button emojiPanel { get; private set; } = null!;
    public ScrollView pages { get; private set; } = null!;
    public PageManager pageManager { get; private set; } = null!;
    public IReadOnlyList<Button> EmojiButtons => m_emojiButtons;

    public bool IsPanelShown => emojiPanel.ActiveSelf;
    public bool IsHideScheduled => IsInvoking(HideEmojiPanelCall);

    public static EmojiUIController Build(Node table, TableChat chat, bool private2v2)
    {
        var root = table.AddChild(new Node(private2v2 ? "TeammateEmojiUI" : "EmojiUI"));
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        var emoji = private2v2 ? CardRequests : Reactions;
        var ui = new EmojiUIController { m_chat = chat, Private2v2Chat = private2v2, Emoji = emoji };

        // The private button sits 64 units left of the public one (-176 against -112); at 56 wide,
        // that leaves 8 between them when a table has both.
        var buttonAt = new Vector2(private2v2 ? -176 : -112, 104);
        ui.mainEmojiButton = root.AddChild(new Button("mainEmojiButton", TableSprites.Disc) { Color = private2v2 ? new Color(40, 80, 120) : new Color(20, 90, 60), SizeDelta = new Vector2(56, 56) });
        Corner(ui.mainEmojiButton, buttonAt);
        // The icon has to stay the first child: Start looks only there for a missing picture, so
        // the key label is added after it.
        ui.mainEmojiButton.AddChild(new Image("icon") { SizeDelta = new Vector2(40, 40), RaycastTarget = false, Sprite = Picture(root, private2v2 ? EmojiType.PlaySingle : EmojiType.Smile) });
        if (!private2v2)
            ui.mainEmojiButton.AddChild(new Label("key", "E") { FontSize = 13, Color = new Color(255, 225, 140), HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom, WordWrap = false, RaycastTarget = false }).Stretch(0, 0, 4, 2);
        ui.mainEmojiButton.Clicked += ui.EmojiPanelPressed;

        ui.emojiPanel = root.AddChild(new Button("emojiPanel") { Color = Color.Transparent });
        ui.emojiPanel.Stretch();
        ui.emojiPanel.Clicked += ui.BackgroundPressed;
        // Rounded up, so a part-filled page still counts: 2 emoji give (2 + 5) / 6 = 1 page, 6
        // give 1 and 7 give 2.
        var pageCount = (emoji.Length + EmojiPerPage - 1) / EmojiPerPage;
        var box = ui.emojiPanel.AddChild(new Image("box", PanelSprites.Rounded(root, (int)PageWidth + 16, 208, 18)) { Color = new Color(12, 32, 26, 240), SizeDelta = new Vector2(PageWidth + 16, 208) });
        Corner(box, new Vector2(buttonAt.X - PageWidth / 2 + 20, 250));
        ui.pages = box.AddChild(new ScrollView("pages") { Horizontal = true, Vertical = false });
        ui.pages.SetRect(8, 8, PageWidth, 2 * ButtonSize + 12);
        ui.pages.Content.SizeDelta = new Vector2(PageWidth * pageCount, 2 * ButtonSize + 12);
        for (var i = 0; i < emoji.Length; i++)
        {
            var (page, slot) = (i / EmojiPerPage, i % EmojiPerPage);
            var type = emoji[i];
            var b = ui.pages.Content.AddChild(new Button("emoji_" + type, TableSprites.Disc) { Color = new Color(255, 252, 240, 40) });
            // Three columns and two rows a page. Index 10 is page 1, slot 4, so column 1 and row
            // 1: x = 264 + 6 + 88 = 358 and y = 4 + 80 = 84. The last column ends at 6 + 176 + 76
            // = 258, inside the page's 264; a change to ButtonSize or EmojiPerPage means checking
            // these sums again, as the 3 is written in here.
            b.SetRect(page * PageWidth + 6 + slot % 3 * (ButtonSize + 12), 4 + slot / 3 * (ButtonSize + 4), ButtonSize, ButtonSize);
            b.AddChild(new Image("picture") { Sprite = Picture(root, type), RaycastTarget = false }).Stretch(6, 6, 6, 6);
            b.Clicked += () => ui.EmojiPressed(type.ToString());
            ui.m_emojiButtons.Add(b);
        }
        var manager = new PageManager { scrollRect = ui.pages, positionDiffrence = -PageWidth };
        for (var p = 0; p < pageCount; p++)
        {
            var dot = box.AddChild(new Button("pageDot" + p, TableSprites.Disc) { SizeDelta = new Vector2(14, 14) });
            dot.AnchorMin = dot.AnchorMax = new Vector2(0.5f, 1);
            // Centred on the box: two pages put the dots at -12 and 12, three at -24, 0 and 24.
            dot.AnchoredPosition = new Vector2((p - (pageCount - 1) / 2f) * 24, -18);
            // A copy for the closure: the for loop has a single p, which would equal pageCount by
            // the time a dot is clicked.
            var page = p;
            dot.Clicked += () => ui.pageManager.OpenPage(page);
            manager.pageDots.Add(dot);
        }
        ui.pageManager = box.AddComponent(manager);
        // Attached once the buttons and the page manager exist, because Start and Update use them
        // without a null check.
        root.AddComponent(ui);
        ui.emojiPanel.SetActive(false);
        return ui;
    }

    static void Corner(Node node, Vector2 at)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(1, 0);
        node.AnchoredPosition = at;
    }

    /// <summary>
    /// Null while the owner has no host, which leaves the image without a sprite until Start loads
    /// it.
    /// </summary>
    static Sprite? Picture(Node owner, EmojiType type) =>
        owner.Host is { } host ? host.Resources.Load<Sprite>("Emoji/" + type) : null;

    protected override void Start()
    {
        pageManager.AddDelegate(OnPageEvent);
        // Only the public picker listens, so E opens one panel even when a table has both pickers.
        // OnDestroy has to repeat this condition.
        if (!Private2v2Chat)
            Host.Input.KeyPressed += OnKey;
        // Loaded here as well: the scene may be built before its host is known.
        foreach (var (b, type) in m_emojiButtons.Zip(Emoji))
            if (b.Children.FirstOrDefault() is Image { Sprite: null } picture)
                picture.Sprite = Host.Resources.Load<Sprite>("Emoji/" + type);
        if (mainEmojiButton.Children.FirstOrDefault() is Image { Sprite: null } icon)
            icon.Sprite = Host.Resources.Load<Sprite>("Emoji/" + (Private2v2Chat ? EmojiType.PlaySingle : EmojiType.Smile));
    }

    protected override void OnDestroy()
    {
        pageManager.RemoveDelegate(OnPageEvent);
        if (!Private2v2Chat && Node.Scene is not null)
            Host.Input.KeyPressed -= OnKey;
        m_back?.Dispose();
    }

    protected override void Update()
    {
        // The card requests only mean something to a teammate.
        var shown = !Private2v2Chat || m_chat.Table.Mode == GamePlayType.TwoVTwo;
        if (mainEmojiButton.ActiveSelf != shown)
            mainEmojiButton.SetActive(shown);
        // Hiding the button alone would leave an open panel up until its timer ran out.
        if (!shown && IsPanelShown)
            Close();
    }

    void OnKey(Key key)
    {
        // A focused text field or an open popup comes first: an E typed into the chat must not
        // open the picker.
        if (Host.Input.Focused is not null || GlobalCanvas.InstanceIn(Host) is { HasOpenPopup: true })
            return;
        if (key == EmojiKey)
            EmojiPanelPressed();
        else if (IsPanelShown && key is Key.Left or Key.Right)
            pageManager.OpenPage(Math.Clamp(pageManager.CurrentPage + (key == Key.Right ? 1 : -1), 0, pageManager.pageDots.Count - 1));
    }

    /// <summary>The main button: opening schedules the hide, closing cancels it.</summary>
    public void EmojiPanelPressed()
    {
        if (IsPanelShown)
        {
            Close();
            return;
        }
        emojiPanel.SetActive(true);
        ScheduleHide();
        // Escape closes the open panel before it would ask to leave the table.
        m_back ??= Host.Input.AddBackHandler(() =>
        {
            if (!IsPanelShown)
                return false;
            Close();
            return true;
        });
    }

    /// <summary>
    /// Keeps the panel up while it is being scrolled: the start of a scroll drops the timer, and
    /// its finish or a page change starts the full five seconds again.
    /// </summary>
    void OnPageEvent(PageHandlerEventType e)
    {
        switch (e)
        {
            case PageHandlerEventType.OnScrollingStart:
                CancelInvoke(HideEmojiPanelCall);
                break;
            case PageHandlerEventType.OnScrollingFinish:
            case PageHandlerEventType.OnPageUpdate:
                ScheduleHide();
                break;
        }
    }

    /// <summary>Sends the named emoji (an unknown name sends <see cref="EmojiType.Smile"/>) and closes the panel.</summary>
    public void EmojiPressed(string emjType)
    {
        Close();
        // TryParse also accepts numbers, even ones that match no member; IsDefined turns those
        // down. Matching is case-sensitive, so "smile" fails to parse too and reaches Smile
        // through the fallback.
        var type = Enum.TryParse<EmojiType>(emjType, out var e) && Enum.IsDefined(e) ? e : EmojiType.Smile;
        m_chat.EmojiPressed(type, Private2v2Chat);
    }

    public string GetTeamMateID() => m_chat.Table.GetTeamMateID(m_chat.Table.LocalUserId);

    void BackgroundPressed() => Close();

    void ScheduleHide()
    {
        // Without the cancel an earlier hide would stay pending: opened at 0 s and paged at 3 s,
        // the panel would close at 5 s instead of 8 s.
        CancelInvoke(HideEmojiPanelCall);
        Invoke(HideEmojiPanelCall, m_timeoutOfEmojiPanel, Close);
    }

    /// <summary>
    /// Shared by the timer, the backdrop, the main button, the back key, sending and a mode change.
    /// Repeating it on a closed panel changes nothing, so callers need not check first.
    /// </summary>
    void Close()
    {
        CancelInvoke(HideEmojiPanelCall);
        emojiPanel.SetActive(false);
        m_back?.Dispose();
        // Cleared so that the ??= of the next opening registers a new handler.
        m_back = null;
    }
}
