/*
 * Connects a player to a public tournament table and shows the seconds since gathering began.
 * OnViewDisplayed resets the timer, OnPlayButtonPressed asks for a room, and OnCommencingStarted
 * records the start time from which Update works out the label. Play and switch are offered only
 * while no game is commencing.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>A tournament game: Play joins public matchmaking at once; once the table is gathering a timer counts up.</summary>
public abstract class TournamentConnectPanel : BasicConnectPanel
{
    public Label startTime { get; init; } = null!;
    protected bool m_startTimer;
    protected double m_timer;
    TimeSpan m_startedAt;
    /// <summary>
    /// The second last drawn, so that the label changes once a second and not every frame; -1 makes
    /// second 0 count as new.
    /// </summary>
    int m_shownSeconds = -1;

    protected TournamentConnectPanel(GamePlayType mode) : base(GameCategory.Tournament, mode) { }

    public bool IsTimerRunning => m_startTimer;

    public override bool EnablePlayButton() => !IsCommencing;

    public override bool ShowPlayButton() => !IsCommencing;

    public override bool EnableSwitchButton() => !IsCommencing;

    public override void OnViewDisplayed()
    {
        m_startTimer = false;
        m_timer = 0;
        m_shownSeconds = -1;
        startTime.Text = "";
        base.OnViewDisplayed();
        EnableBackButton(true);
        UpdateButtonsInteractibility(true);
    }

    public override void OnPlayButtonPressed()
    {
        if (Commencing is not { } commencing)
            return;
        // Back is locked while the room request runs, and its callback unlocks it again.
        EnableBackButton(false);
        UpdateButtonsInteractibility(false);
        commencing.CreateOrJoinRoom(GameCategory.Tournament, m_panelGamePlayType, GameRoomType.Public, _ => EnableBackButton(true), null);
    }

    public override void OnCommencingStarted()
    {
        base.OnCommencingStarted();
        m_startTimer = true;
        m_timer = 0;
        m_startedAt = Host.Clock.GameTime;
    }

    public override void OnSwitchButtonPressed() =>
        SwitchMode(m_panelGamePlayType == GamePlayType.Solo ? GamePlayType.TwoVTwo : GamePlayType.Solo);

    protected override void Update()
    {
        if (!m_startTimer)
            return;
        // Taken from the start time rather than summed frame by frame, so rounding does not build
        // up. The cast drops the fraction: 3.9 seconds shows as 3.
        m_timer = (Host.Clock.GameTime - m_startedAt).TotalSeconds;
        var seconds = (int)m_timer;
        if (seconds == m_shownSeconds)
            return;
        m_shownSeconds = seconds;
        startTime.Text = "Game Start in " + seconds + "s";
    }
}
