/*
 * Builds menu views from registered templates and moves between them with a stack.
 * SetupViewContainer turns the templates into hidden nodes; ShowView and HideView then switch
 * nodes on and off through PushView and Pop, and finish with UpdateTopBar, which picks the bar's
 * form from the top view. m_lastFullScreenView follows the full-screen view nearest the top of the
 * stack. Invalidate empties the stack and forgets the nodes but keeps the templates, so a
 * container can be set up again.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// The stack of main-menu views: full-screen panels and half-screen overlays, with the top bar kept in
/// step. Views are made from templates when the main menu opens.
/// </summary>
public sealed class ViewManager : PersistentSingleton<ViewManager>
{
    static readonly MainMenuView[] s_firstViews =
        [MainMenuView.GameMenu, MainMenuView.LeaderboardPanel, MainMenuView.Casual2v2, MainMenuView.CasualSolo, MainMenuView.CasualPvP, MainMenuView.TournamentSolo, MainMenuView.Tournament2v2];
    static readonly MainMenuView[] s_lastViews = [MainMenuView.SettingsPanel, MainMenuView.FriendsPanel, MainMenuView.ChatPanel];

    readonly Dictionary<MainMenuView, Func<Node>> m_templates = new();
    readonly Dictionary<MainMenuView, Node> m_mainMenuViews = new();
    readonly Stack<MainMenuView> m_viewStack = new();
    readonly Dictionary<MainMenuView, ViewType> m_viewType = new();
    Func<Node>? m_topBarTemplate;
    Node? m_container;
    MainMenuView? m_lastFullScreenView;
    TopBar? m_topPanelUI;

    /// <summary>
    /// Read when SetupViewContainer runs: a template set later waits for the next setup, and a
    /// second one for the same view replaces the first.
    /// </summary>
    public void SetViewTemplate(MainMenuView view, Func<Node> template) => m_templates[view] = template;

    public void SetTopBarTemplate(Func<Node> template) => m_topBarTemplate = template;

    public IReadOnlyList<MainMenuView> Stack => m_viewStack.Reverse().ToList();
    public MainMenuView? TopView => m_viewStack.Count > 0 ? m_viewStack.Peek() : null;
    public Node? TopViewNode => TopView is { } v ? m_mainMenuViews[v] : null;
    public TopBar? TopPanel => m_topPanelUI;
    public Node? GetViewNode(MainMenuView view) => m_mainMenuViews.GetValueOrDefault(view);

    public static ViewType TypeOf(MainMenuView view) =>
        view is MainMenuView.FriendsPanel or MainMenuView.ChatPanel ? ViewType.HalfScreen : ViewType.FullScreen;

    public void SetupViewContainer(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Has to precede the assignment below, because Invalidate also sets m_container to null
        // and Create makes no node without it.
        Invalidate();
        m_container = container;
        foreach (var view in s_firstViews) Create(view);
        if (m_topBarTemplate is not null)
        {
            var bar = container.AddChild(m_topBarTemplate());
            m_topPanelUI = bar.GetComponent<TopBar>() ?? bar.AddComponent(new TopBar());
        }
        foreach (var view in s_lastViews) Create(view);
    }

    void Create(MainMenuView view)
    {
        m_viewType[view] = TypeOf(view);
        if (!m_templates.TryGetValue(view, out var template) || m_container is null) return;
        var node = template();
        node.SetActive(false);
        m_container.AddChild(node);
        m_mainMenuViews[view] = node;
    }

    public void ShowView(MainMenuView view, bool hidePrevious, bool pushInStack)
    {
        // A view without a node is ignored here, which lets PushView, Pop and TopViewNode index
        // the dictionaries directly.
        if (m_container is null || !m_mainMenuViews.ContainsKey(view)) return;
        PushView(view, hidePrevious, pushInStack);
        UpdateTopBar();
    }

    public void ShowView(GameCategory gameCategory, GamePlayType gamePlayType, bool pushInStack)
    {
        MainMenuView? view = (gameCategory, gamePlayType) switch
        {
            (GameCategory.Casual, GamePlayType.Solo) => MainMenuView.CasualSolo,
            (GameCategory.Casual, GamePlayType.TwoVTwo) => MainMenuView.Casual2v2,
            (GameCategory.Casual, GamePlayType.PVP) => MainMenuView.CasualPvP,
            (GameCategory.Tournament, GamePlayType.TwoVTwo) => MainMenuView.Tournament2v2,
            (GameCategory.Tournament, GamePlayType.Solo) => MainMenuView.TournamentSolo,
            _ => null,
        };
        if (view is { } v)
            ShowView(v, true, pushInStack);
    }

    public void HideView()
    {
        if (m_viewStack.Count <= 1) return;
        Pop();
        UpdateTopBar();
    }

    public void Invalidate()
    {
        // Popped before the dictionaries are cleared, since Pop needs the nodes to hide them and
        // call OnViewHidden, and the types to find the last full-screen view.
        while (m_viewStack.Count > 0)
            Pop();
        m_mainMenuViews.Clear();
        m_viewType.Clear();
        m_lastFullScreenView = null;
        m_topPanelUI = null;
        m_container = null;
    }

    void PushView(MainMenuView view, bool hidePrevious, bool pushInStack)
    {
        var type = m_viewType[view];
        // A half-screen view skips this block and lies over whatever is showing; hidePrevious
        // counts only when a full-screen view is pushed.
        if (m_viewStack.Count > 0 && type == ViewType.FullScreen)
        {
            // With pushInStack false the new view takes the place of the last full-screen one:
            // showing SettingsPanel on GameMenu, CasualSolo, ChatPanel leaves GameMenu,
            // SettingsPanel.
            if (pushInStack)
            {
                var top = m_viewStack.Peek();
                if (hidePrevious)
                {
                    ViewNode(top)?.SetActive(false);
                    // An overlay on top leaves the full-screen view beneath it active, so that one
                    // has to be hidden too.
                    if (m_viewType[top] == ViewType.HalfScreen && m_lastFullScreenView is { } full)
                        ViewNode(full)?.SetActive(false);
                }
            }
            else if (m_viewType[m_viewStack.Peek()] == ViewType.FullScreen)
            {
                Pop();
            }
            else
            {
                // Pop back to and including the last full-screen view.
                while (m_viewStack.Count > 0 && m_viewType[Pop()] != ViewType.FullScreen) { }
            }
        }
        if (type == ViewType.FullScreen)
            m_lastFullScreenView = view;
        var node = m_mainMenuViews[view];
        node.SetActive(true);
        node.GetComponent<BasicMenu>()?.OnViewDisplayed();
        // Pushed last, so during OnViewDisplayed TopView still reports the earlier view, or null
        // on an empty stack.
        m_viewStack.Push(view);
    }

    Node? ViewNode(MainMenuView view) => m_mainMenuViews.GetValueOrDefault(view);

    MainMenuView Pop()
    {
        var top = m_viewStack.Pop();
        if (ViewNode(top) is { } node)
        {
            node.SetActive(false);
            node.GetComponent<BasicMenu>()?.OnViewHidden();
        }
        if (m_viewStack.Count > 0 && ViewNode(m_viewStack.Peek()) is { } below)
            below.SetActive(true);
        // Enumeration runs from the top, so the first match is the nearest full-screen view; the
        // nullable cast makes an empty result null instead of the enum's default value.
        m_lastFullScreenView = m_viewStack.Where(v => m_viewType[v] == ViewType.FullScreen).Select(v => (MainMenuView?)v).FirstOrDefault();
        return top;
    }

    void UpdateTopBar()
    {
        if (m_topPanelUI is null || m_viewStack.Count == 0) return;
        var top = m_viewStack.Peek();
        var overlay = top is MainMenuView.FriendsPanel or MainMenuView.ChatPanel;
        // An overlay keeps the form already set, so ChatPanel opened over CasualSolo leaves Lobby;
        // alone on the stack it has no view beneath to follow and gets MainMenu.
        if (top == MainMenuView.GameMenu || (overlay && m_viewStack.Count == 1))
            m_topPanelUI.SetForm(TopBarForm.MainMenu);
        else if (overlay)
            return;
        else if (top == MainMenuView.SettingsPanel)
            m_topPanelUI.SetForm(TopBarForm.Hidden);
        else
            m_topPanelUI.SetForm(TopBarForm.Lobby);
    }
}
