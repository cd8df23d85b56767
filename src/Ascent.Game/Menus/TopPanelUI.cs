/*
 * Switches the parts of the top bar by form and opens the views behind its buttons. Awake wires
 * the clicks to the view manager, which is looked up at each press. SetForm lets the base class
 * show or hide the whole node and then passes the form to SetTopPanelType, which turns the single
 * parts on or off. Chat goes through ChatBanText first, so a banned player gets a toast instead of
 * the view.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// The main menu's top bar: in its main-menu form the profile strip, settings, notifications, friends and
/// chat with the game-record counter; in its lobby form only friends and chat.
/// </summary>
public sealed class TopPanelUI : TopBar
{
    public Node? profile { get; init; }
    public Button btn_Settings { get; init; } = null!;
    public Button? btn_Notifications { get; init; }
    public Button? btn_Friends { get; init; }
    public Button? btn_Chat { get; init; }
    public Node? background { get; init; }
    public Node? gameRecordCounter { get; init; }

    /// <summary>The chat restriction: rounds left while banned, else null.</summary>
    public Func<string?>? ChatBanText { get; set; }

    public TopPanelType PanelType { get; private set; } = TopPanelType.MainMenu;

    protected override void Awake()
    {
        // A function set before Awake is kept. The default asks the factory at each press, so a
        // ban that starts or ends later is seen without more wiring.
        ChatBanText ??= () => GameFactory.InstanceIn(Host)?.ChatRestriction is { } r && r.IsBanned() ? r.GetRemaningRoundString() : null;
        btn_Settings.Clicked += () => ViewManager.InstanceIn(Host)?.ShowView(MainMenuView.SettingsPanel, true, true);
        if (btn_Friends is not null)
            btn_Friends.Clicked += () => ViewManager.InstanceIn(Host)?.ShowView(MainMenuView.FriendsPanel, false, true);
        if (btn_Chat is not null)
            btn_Chat.Clicked += OnChatPressed;
    }

    void OnChatPressed()
    {
        if (ChatBanText?.Invoke() is { } banned)
            GlobalCanvas.InstanceIn(Host)?.ShowToastMessege(banned);
        else
            ViewManager.InstanceIn(Host)?.ShowView(MainMenuView.ChatPanel, false, true);
    }

    public override void SetForm(TopBarForm form)
    {
        base.SetForm(form);
        // Hidden has no panel type of its own: the base class has already hidden the node, and
        // PanelType keeps its last value.
        if (form != TopBarForm.Hidden)
            SetTopPanelType(form == TopBarForm.MainMenu ? TopPanelType.MainMenu : TopPanelType.Lobby);
    }

    public void SetTopPanelType(TopPanelType type)
    {
        PanelType = type;
        var main = type == TopPanelType.MainMenu;
        profile?.SetActive(main);
        btn_Settings.SetActive(main);
        btn_Notifications?.SetActive(main);
        background?.SetActive(main);
        gameRecordCounter?.SetActive(main);
        // Friends and chat belong to both forms, so they are turned on whatever the type.
        btn_Friends?.SetActive(true);
        btn_Chat?.SetActive(true);
    }

    public void SetActive(bool active) => Node.SetActive(active);
}
