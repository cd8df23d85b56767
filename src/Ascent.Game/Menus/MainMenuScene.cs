using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;
using Ascent.Game.Tournaments;

namespace Ascent.Game.Menus;

/// <summary>
/// The main-menu scene's controller: the menu music, the view stack with the game menu on it, and once the
/// realtime client is in the lobby the menu's popups, queued once per opening.
/// </summary>
public sealed class MainMenuScene : Behaviour
{
    public const string WaitingSpinnerKey = "WAITING_TO_JOIN_LOBBY_KEY";
    public const string WaitingSpinnerText = "Joining Lobby";

    public Node container { get; init; } = null!;

    bool m_waitingForLobby;
    bool m_popupsQueued;

    public bool PopupsQueued => m_popupsQueued;

    /// <summary>Starts the store's review flow; a desktop has no store, so by default it only logs.</summary>
    public Action? StartReview { get; set; }

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Start()
    {
        SoundManager.InstanceIn(Host)?.PlayBg(BgSoundType.BgMainMenu);
        if (ViewManager.InstanceIn(Host) is { } views)
        {
            views.SetupViewContainer(container);
            views.ShowView(MainMenuView.GameMenu, true, true);
        }
        if (Factory?.NetworkManager?.IsInLobby() == true)
            QueueMenuPopups();
        else
        {
            m_waitingForLobby = true;
            GlobalCanvas.InstanceIn(Host)?.ShowSpinner(WaitingSpinnerKey, WaitingSpinnerText);
        }
    }

    protected override void Update()
    {
        if (!m_waitingForLobby || Factory?.NetworkManager?.IsInLobby() != true)
            return;
        m_waitingForLobby = false;
        GlobalCanvas.InstanceIn(Host)?.HideSpinner(WaitingSpinnerKey);
        QueueMenuPopups();
    }

    protected override void OnDestroy()
    {
        if (m_waitingForLobby)
            GlobalCanvas.InstanceIn(Host)?.HideSpinner(WaitingSpinnerKey);
        // The views belong to this scene: the stack forgets them when it goes.
        ViewManager.InstanceIn(Host)?.Invalidate();
    }

    void QueueMenuPopups()
    {
        if (m_popupsQueued || PopupQueue.InstanceIn(Host) is not { } queue || Factory is not { } factory)
            return;
        m_popupsQueued = true;
        queue.AddTask(new ShowPendingGamePopup(() => factory.PendingGame?.IsPending() ?? false) { Host = Host });
        queue.AddTask(new ReviewRequestTask(Host, () => factory.GamePlayedHandler?.GetGamesPlayed() ?? 0,
            StartReview ?? (() => Host.Logger.LogInformation("No in-app review service on this platform"))));
        if (factory.TournamentResult is { } results)
        {
            foreach (var reward in ShowTournamentRewardPopup.ForMainMenu(results, Host))
                queue.AddTask(reward);
        }
        queue.AddTask(new LoginReminderTask(Host, () => factory.FirebaseHandler?.GetCurrentLoginType() ?? LoginType.None,
            () => factory.UserDataManager?.UserData?.gamesPlayedData.gamesCount ?? 0, factory.ServerNow, factory.SignOut));
    }
}
