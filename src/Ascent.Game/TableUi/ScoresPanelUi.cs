using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Session;
using Ascent.Game.Shell;

namespace Ascent.Game.TableUi;

/// <summary>
/// The score panel after a round: the title, one cell per seat with its total (and the team totals in
/// two-against-two), keep playing or rematch with a countdown, and the main-menu button. The continue
/// fires by itself after 10 s.
/// </summary>
public sealed class ScoresPanelUi : Behaviour
{
    public const double AutoContinueSeconds = 10;
    const string AutoContinueCall = "AutoContinue";
    public const string KeepPlayingText = "Keep Playing";
    public const string RematchText = "Rematch";

    GameController? m_game;
    bool m_deferred;
    double m_countdown = AutoContinueSeconds;
    Node? m_panel;
    Label? m_title;
    Label? m_teams;
    readonly List<(Node Cell, Label Name, Label Total)> m_cells = new();

    public bool IsShowing { get; private set; }
    public string Title { get; private set; } = "";
    public bool IsRematchButtonShown { get; private set; }
    public bool IsKeepPlayingShown { get; private set; }
    public int TimesShown { get; private set; }

    public Button keepPlayingBtn { get; private set; } = null!;
    public Button rematchButton { get; private set; } = null!;
    public Button goToMainMenuButton { get; private set; } = null!;
    public Label keepPlayingLabel { get; private set; } = null!;
    public Label rematchLabel { get; private set; } = null!;

    /// <summary>The cells shown, as "name total".</summary>
    public IReadOnlyList<string> CellsShown => m_cells.Where(c => c.Cell.ActiveSelf).Select(c => c.Name.Text + " " + c.Total.Text).ToList();

    void BuildView()
    {
        if (m_panel is not null)
            return;
        m_panel = Node.AddChild(new Image("mainPanel", TableSprites.Panel) { Color = new Color(6, 20, 14, 235), SizeDelta = new Vector2(720, 480) });
        m_title = m_panel.AddChild(new Label("m_title") { FontSize = 36, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(680, 50), AnchoredPosition = new Vector2(0, -200), Color = new Color(255, 220, 120) });
        for (var i = 0; i < 4; i++)
        {
            var cell = m_panel.AddChild(new Image("cell" + i, TableSprites.Panel) { Color = new Color(30, 80, 55), SizeDelta = new Vector2(620, 56), AnchoredPosition = new Vector2(0, -130 + i * 66) });
            var name = cell.AddChild(new Label("playerName") { FontSize = 24, WordWrap = false, SizeDelta = new Vector2(400, 32), Pivot = new Vector2(0, 0.5f), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(24, 0) });
            var total = cell.AddChild(new Label("totalPlayerScore") { FontSize = 24, WordWrap = false, HorizontalAlignment = HorizontalAlignment.Right, SizeDelta = new Vector2(160, 32), Pivot = new Vector2(1, 0.5f), AnchorMin = new Vector2(1, 0.5f), AnchorMax = new Vector2(1, 0.5f), AnchoredPosition = new Vector2(-24, 0) });
            m_cells.Add((cell, name, total));
        }
        m_teams = m_panel.AddChild(new Label("teamTotals") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(680, 32), AnchoredPosition = new Vector2(0, 140) });
        keepPlayingBtn = MakeButton("keepPlayingBtn", new Color(36, 150, 80), new Vector2(150, 200), out var keep);
        keepPlayingLabel = keep;
        rematchButton = MakeButton("rematchButton", new Color(36, 120, 190), new Vector2(150, 200), out var rematch);
        rematchLabel = rematch;
        goToMainMenuButton = MakeButton("goToMainMenuButton", new Color(120, 60, 50), new Vector2(-150, 200), out var menu);
        menu.Text = "Main Menu";
        keepPlayingBtn.Clicked += ContinueButtonPressed;
        rematchButton.Clicked += ReMatch;
        goToMainMenuButton.Clicked += BackToMainMenuBtn;
        m_panel.SetActive(false);
    }

    Button MakeButton(string name, Color colour, Vector2 at, out Label label)
    {
        var button = m_panel!.AddChild(new Button(name, TableSprites.Panel) { Color = colour, SizeDelta = new Vector2(240, 56), AnchoredPosition = at });
        label = button.AddChild(new Label("label") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false });
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.SizeDelta = Vector2.Zero;
        return button;
    }

    public void Show(GameController game)
    {
        m_game = game;
        IsShowing = true;
        TimesShown++;
        var finished = game.currentGameState == GameState.gameFinished;
        IsRematchButtonShown = finished && game.CanRematch();
        IsKeepPlayingShown = !finished;
        Title = finished ? "GAME FINISH" : "Round " + game.currentRoundNumber;
        m_countdown = AutoContinueSeconds;
        BuildView();
        m_title!.Text = Title;
        for (var i = 0; i < m_cells.Count; i++)
        {
            var (cell, name, total) = m_cells[i];
            var player = i < game.allPlayers.Count ? game.allPlayers[i] : null;
            cell.SetActive(player is not null);
            if (player is null)
                continue;
            name.Text = player.model.playerName;
            total.Text = game.GetScore(player.playerNumber).total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        m_teams!.Text = game.Mode == GamePlayType.TwoVTwo ? "Team 1: " + game.totalscoreTeam1 + "    Team 2: " + game.totalscoreTeam2 : "";
        keepPlayingBtn.SetActive(IsKeepPlayingShown);
        keepPlayingBtn.Interactable = true;
        rematchButton.SetActive(IsRematchButtonShown);
        rematchButton.Interactable = true;
        UpdateLabels();
        m_panel!.SetActive(true);
        Node.SetAsLastSibling();
        SetAutoContinueInvoke(true);
    }

    /// <summary>False suspends the automatic continue (during an advertisement); true arms it for 10 s.</summary>
    public void SetAutoContinueInvoke(bool state)
    {
        CancelInvoke(AutoContinueCall);
        if (!state)
        {
            m_deferred = true;
            UpdateLabels();
            return;
        }
        m_deferred = false;
        m_countdown = AutoContinueSeconds;
        if (IsShowing)
            Invoke(AutoContinueCall, AutoContinueSeconds, IsRematchButtonShown ? ReMatch : ContinueButtonPressed);
        UpdateLabels();
    }

    public bool IsAutoContinueArmed => IsInvoking(AutoContinueCall) && !m_deferred;

    /// <summary>The whole seconds the countdown shows on its button; 0 shows none.</summary>
    public int SecondsShown => IsAutoContinueArmed ? Math.Max(0, (int)m_countdown) : 0;

    protected override void Update()
    {
        if (!IsShowing || !IsAutoContinueArmed)
            return;
        m_countdown -= Host.Time.DeltaTime;
        UpdateLabels();
    }

    void UpdateLabels()
    {
        if (m_panel is null)
            return;
        var seconds = SecondsShown > 0 ? " (" + SecondsShown + ")" : "";
        keepPlayingLabel.Text = KeepPlayingText + (IsRematchButtonShown ? "" : seconds);
        rematchLabel.Text = RematchText + (IsRematchButtonShown ? seconds : "");
    }

    void Close()
    {
        CancelInvoke(AutoContinueCall);
        IsShowing = false;
        m_panel?.SetActive(false);
    }

    public void ContinueButtonPressed()
    {
        if (!IsShowing)
            return;
        Close();
        m_game?.ContinueAfterScores();
    }

    public void ReMatch() => ContinueButtonPressed();

    public void BackToMainMenuBtn()
    {
        Close();
        if (m_game is { } game)
        {
            game.Services.IndexHandler.Reset();
            game.Services.GameManager.ResetData();
            game.LeaveGameRoom();
        }
    }
}
