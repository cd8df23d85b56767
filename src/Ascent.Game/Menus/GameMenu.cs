using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>The main menu's first view: casual or tournament play, and the leaderboards.</summary>
public sealed class GameMenu : BasicMenu
{
    public const string LeaderboardEvent = "TrophyPopupOpen";

    public Button btn_Casual { get; init; } = null!;
    public Button btn_Tournament { get; init; } = null!;
    public Button btn_Leaderboard { get; init; } = null!;

    NetworkManager? m_listening;

    /// <summary>Records an analytics event; the scene gives the sink.</summary>
    public Action<string>? Analytics { get; set; }

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake()
    {
        btn_Casual.Clicked += () => OpenGathering(GameCategory.Casual, MainMenuView.Casual2v2);
        btn_Tournament.Clicked += () => OpenGathering(GameCategory.Tournament, MainMenuView.Tournament2v2);
        btn_Leaderboard.Clicked += () =>
        {
            Analytics?.Invoke(LeaderboardEvent);
            ViewManager.InstanceIn(Host)?.ShowView(MainMenuView.LeaderboardPanel, true, true);
        };
    }

    void OpenGathering(GameCategory category, MainMenuView view)
    {
        _ = category;
        Factory?.IndexHandler?.ClearCurrentPlayerIndex();
        Factory?.GameRoomCommencingHandler?.ResetHandler();
        ViewManager.InstanceIn(Host)?.ShowView(view, true, true);
    }

    public override void OnViewDisplayed()
    {
        // The leaderboards come with their panel; a menu without one offers no button that does nothing.
        btn_Leaderboard.SetActive(ViewManager.InstanceIn(Host)?.GetViewNode(MainMenuView.LeaderboardPanel) is not null);
        Listen();
        SetCategoriesInteractable(Factory?.NetworkManager?.IsInLobby() ?? false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Listen();
        SetCategoriesInteractable(Factory?.NetworkManager?.IsInLobby() ?? false);
    }

    // The network manager comes with the account, so it is looked for again while it is missing.
    protected override void Update()
    {
        if (m_listening is null)
            Listen();
    }

    void Listen()
    {
        if (Factory?.NetworkManager is not { } network || ReferenceEquals(network, m_listening))
            return;
        m_listening?.RemoveDelegate(OnNetworkEvent);
        m_listening = network;
        network.AddDelegate(OnNetworkEvent);
        SetCategoriesInteractable(network.IsInLobby());
    }

    protected override void OnDestroy() => m_listening?.RemoveDelegate(OnNetworkEvent);

    void OnNetworkEvent(NetworkEvent e, NetworkEventData? data)
    {
        switch (e)
        {
            case NetworkEvent.PlayerLobbyJoined:
                SetCategoriesInteractable(true);
                break;
            case NetworkEvent.PlayerLeftLobby or NetworkEvent.PlayerRoomJoined or NetworkEvent.Disconnected:
                SetCategoriesInteractable(false);
                break;
        }
    }

    void SetCategoriesInteractable(bool inLobby)
    {
        btn_Casual.Interactable = inLobby;
        btn_Tournament.Interactable = inLobby;
    }

    /// <summary>The first view has nowhere to go back to.</summary>
    public override void OnBackPressed() { }
}
