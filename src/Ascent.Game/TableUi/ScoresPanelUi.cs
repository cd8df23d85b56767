using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Session;
using Ascent.Game.Shell;

namespace Ascent.Game.TableUi;

/// <summary>
/// The score panel after a round: the title, one cell per seat with its total, keep playing (or the
/// rematch at the end of a game) and the main-menu button. It comes in with its show animation; once
/// that is over the continue runs by itself after 10 s, counting down on its button. An advertisement
/// holds the countdown until it closes. Enter or Space press the main button and M the main menu, while
/// the panel is on top.
/// </summary>
public class ScoresPanelUi : Behaviour
{
    public const float AutoContinueSeconds = 10;
    public const string KeepPlayingText = "Keep Playing";
    public const string RematchText = "Rematch";
    public const string MainMenuText = "Main Menu";
    public const string GameFinishTitle = "GAME FINISH";
    public const Key ContinueKey = Key.Enter;
    public const Key ContinueKeyAlternative = Key.Space;
    public const Key MainMenuKey = Key.M;
    public const float m_playerSoloCellAnimStartPos = 386;
    public const float m_player2v2CellAnimStartPos = 522;
    public static readonly Color m_transparent = new(0, 0, 0, 0);
    public static readonly Color m_samiTransparent = new(0, 0, 0, 212);
    protected const string AutoContinueCall = "AutoContinue";
    protected const string AnimationCall = "ShowAnimation";
    protected const string AnimationDoneCall = "ShowAnimationDone";
    protected const float TitleWidth = 560;
    protected const float TitleHeight = 72;
    protected const float ButtonPopSeconds = 0.35f;
    // Wide enough for "Keep Playing [Enter] (9)".
    protected const float ButtonWidth = 360;
    protected const float ButtonX = 195;

    protected GameController? m_game;
    protected readonly List<PlayerScoreCellUi> m_playerCells = new();
    protected readonly List<Vector2> m_cellPlaces = new();
    protected readonly List<TweenBase> m_tweens = new();
    public bool shouldAutoInvokeOnAdEnd { get; private set; }
    public bool isAutoInvokeActive { get; private set; }
    public bool m_showContinueButtonTimer { get; private set; }
    public bool IsAnimationComplete { get; private set; }
    public float m_maxTimmerForAuroContinue { get; private set; } = AutoContinueSeconds;
    bool m_acted;
    protected Vector2 m_mainPanelSize;

    public bool IsShowing { get; private set; }
    public string Title { get; private set; } = "";
    public bool IsRematchButtonShown { get; private set; }
    public bool IsKeepPlayingShown { get; private set; }
    public int TimesShown { get; private set; }

    public Image m_background { get; private set; } = null!;
    public Image titleBar { get; private set; } = null!;
    public Label m_title { get; private set; } = null!;
    public Image mainPanel { get; private set; } = null!;
    public Button keepPlayingBtn { get; private set; } = null!;
    public Button rematchButton { get; private set; } = null!;
    public Button goToMainMenuButton { get; private set; } = null!;
    public Label keepPlayingLabel { get; private set; } = null!;
    public Label rematchLabel { get; private set; } = null!;
    /// <summary>The target and the points of the places, between the panel and its buttons.</summary>
    public Label scoreRules { get; private set; } = null!;

    // Each seat's total after each round of this game, by round number: the panel is shown once a round.
    readonly Dictionary<int, SortedDictionary<int, int>> m_history = new();

    /// <summary>A seat's totals after each round so far, oldest first.</summary>
    public IReadOnlyList<int> HistoryOf(int seat) => m_history.TryGetValue(seat, out var rounds) ? rounds.Values.ToList() : [];

    public IReadOnlyList<PlayerScoreCellUi> playerCells => m_playerCells;

    /// <summary>The cells shown, as "name total".</summary>
    public IReadOnlyList<string> CellsShown => m_playerCells.Where(c => c.Node.ActiveSelf).Select(c => c.GetPlayerName() + " " + c.GetTotalPlayerScore()).ToList();

    protected override void Awake() => BuildView();

    protected override void Start()
    {
        keepPlayingBtn.Clicked += ContinueButtonPressed;
        goToMainMenuButton.Clicked += BackToMainMenuBtn;
        rematchButton.Clicked += ReMatch;
    }

    /// <summary>A key while the panel is on top (the table sends it); true when it is one of the panel's keys.</summary>
    public bool OnKey(Key key)
    {
        if (!IsShowing)
            return false;
        // Through the buttons: a key acts only once its button has popped in, as a click would.
        if (key is ContinueKey or ContinueKeyAlternative)
            (IsRematchButtonShown ? rematchButton : keepPlayingBtn).Click();
        else if (key == MainMenuKey)
            goToMainMenuButton.Click();
        else
            return false;
        return true;
    }

    void BuildView()
    {
        if (mainPanel is not null)
            return;
        m_background = Node.AddChild(new Image("background") { Color = m_transparent, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, RaycastTarget = true });
        titleBar = Node.AddChild(new Image("titleBar", PanelSprites.Rounded(Node, (int)TitleWidth, (int)TitleHeight, 20)) { Color = new Color(150, 40, 40), SizeDelta = new Vector2(TitleWidth, TitleHeight), AnchoredPosition = new Vector2(0, -270), ClipChildren = true, RaycastTarget = false });
        m_title = titleBar.AddChild(new Label("m_title") { FontSize = 40, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, SizeDelta = new Vector2(TitleWidth, TitleHeight), Color = new Color(255, 236, 170) });
        m_mainPanelSize = MainPanelSize;
        mainPanel = Node.AddChild(new Image("mainPanel", MainPanelColour.A == 0 ? null : PanelSprites.Rounded(Node, (int)m_mainPanelSize.X, (int)m_mainPanelSize.Y, 22)) { Color = MainPanelColour, SizeDelta = m_mainPanelSize, AnchoredPosition = new Vector2(0, -4), ClipChildren = true, RaycastTarget = false });
        BuildCells();
        keepPlayingBtn = MakeButton("keepPlayingBtn", new Color(36, 150, 80), new Vector2(ButtonX, 266), out var keep);
        keepPlayingLabel = keep;
        rematchButton = MakeButton("rematchButton", new Color(36, 120, 190), new Vector2(ButtonX, 266), out var rematch);
        rematchLabel = rematch;
        goToMainMenuButton = MakeButton("goToMainMenuButton", new Color(120, 60, 50), new Vector2(-ButtonX, 266), out var menu);
        scoreRules = Node.AddChild(new Label("scoreRules") { FontSize = 18, Color = new Color(255, 225, 140), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, SizeDelta = new Vector2(700, 24), AnchoredPosition = new Vector2(0, 220), RaycastTarget = false });
        menu.Text = RoundEndPanels.WithKey(MainMenuText, MainMenuKey);
        Node.SetActive(false);
    }

    protected virtual Vector2 MainPanelSize => new(760, 420);

    protected virtual Color MainPanelColour => new(8, 30, 22);

    /// <summary>One cell per seat under <see cref="mainPanel"/>, in seat order, with the place each rests at.</summary>
    protected virtual void BuildCells()
    {
        for (var i = 0; i < 4; i++)
        {
            var cell = PlayerScoreCellUi.Build(mainPanel, "cell" + i, 700, 82);
            m_playerCells.Add(cell);
            m_cellPlaces.Add(new Vector2(0, -144 + i * 96));
        }
    }

    Button MakeButton(string name, Color colour, Vector2 at, out Label label)
    {
        var button = Node.AddChild(new Button(name, PanelSprites.Rounded(Node, (int)ButtonWidth, 64, 16)) { Color = colour, SizeDelta = new Vector2(ButtonWidth, 64), AnchoredPosition = at });
        label = button.AddChild(new Label("label") { FontSize = 26, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        return button;
    }

    /// <summary>Shows the panel for the round (or game) that just ended and starts its show animation.</summary>
    public virtual void Show(GameController game)
    {
        m_game = game;
        StopAnimation();
        CancelAutoInvoke();
        IsShowing = true;
        TimesShown++;
        m_acted = false;
        IsAnimationComplete = false;
        m_showContinueButtonTimer = false;
        m_maxTimmerForAuroContinue = AutoContinueSeconds;
        foreach (var cell in m_playerCells)
            cell.Node.SetActive(false);
        keepPlayingBtn.Interactable = true;
        rematchButton.Interactable = true;
        rematchButton.SetActive(false);

        var seats = Math.Min(game.TotalPlayers, m_playerCells.Count);
        RecordRound(game, seats);
        scoreRules.Text = GameUi.ScoreRulesText(game.currentMaxScore, game.TotalPlayers);
        scoreRules.SetActive(false);
        for (var seat = 0; seat < seats && seat < game.allPlayers.Count; seat++)
        {
            var player = game.allPlayers[seat];
            var score = game.GetScore(player.playerNumber);
            var cell = m_playerCells[seat];
            cell.Init(score.round, score.total, player.model.playerName);
            cell.SetRoundHistory(HistoryOf(seat));
            cell.SetPicture(player.model.playerFacebookId.Length > 0 ? player.model.playerFacebookId : player.model.playerFirebaseId, player.model.playerName, game.SeatUi(player)?.PictureColour);
            cell.Node.AnchoredPosition = CellPlace(seat, seats);
            cell.Node.SetActive(true);
        }

        var finished = game.currentGameState == GameState.gameFinished;
        IsRematchButtonShown = finished && game.CanRematch();
        IsKeepPlayingShown = !finished;
        Title = finished ? GameFinishTitle : "Round " + game.currentRoundNumber;
        m_title.Text = Title;
        UpdateLabels();

        // The show animation's start: buttons away, background clear, title bar and panel squeezed.
        keepPlayingBtn.SetActive(false);
        rematchButton.SetActive(false);
        goToMainMenuButton.SetActive(false);
        m_background.Color = m_transparent;
        titleBar.SizeDelta = new Vector2(0, TitleHeight);
        SqueezeMainPanel();
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Invoke(AnimationCall, 0, RunShowAnimation);
    }

    /// <summary>Keeps each seat's total for the round just ended; a new game (its round number back at the start) starts afresh.</summary>
    void RecordRound(GameController game, int seats)
    {
        var round = game.currentRoundNumber;
        if (m_history.Values.Any(r => r.Count > 0 && r.Keys.Max() > round))
            m_history.Clear();
        for (var seat = 0; seat < seats && seat < game.allPlayers.Count; seat++)
        {
            if (!m_history.TryGetValue(seat, out var rounds))
                m_history[seat] = rounds = new SortedDictionary<int, int>();
            rounds[round] = game.GetScore(game.allPlayers[seat].playerNumber).total;
        }
    }

    /// <summary>Where the cell of <paramref name="seat"/> rests with <paramref name="seats"/> cells shown.</summary>
    protected virtual Vector2 CellPlace(int seat, int seats) => m_cellPlaces[seat] + new Vector2(0, (4 - seats) * 48);

    protected virtual void SqueezeMainPanel() => mainPanel.SizeDelta = new Vector2(0, m_mainPanelSize.Y);

    protected TweenBase Run(TweenBase tween)
    {
        m_tweens.Add(tween);
        return Host.Tweens.Play(tween);
    }

    protected int SeatsShown => m_playerCells.Count(c => c.Node.ActiveSelf);

    /// <summary>The panel's animation of its mode; at its end the buttons pop in and the automatic continue is armed.</summary>
    protected virtual void RunShowAnimation()
    {
        Run(PanelTweens.ColorTo(m_background, m_samiTransparent, 0.5f));
        Run(Tween.SizeTo(titleBar, new Vector2(TitleWidth, TitleHeight), 1).SetDelay(1).SetEase(Ease.OutCubic));
        Run(Tween.SizeTo(mainPanel, m_mainPanelSize, 0.5f).SetDelay(2).SetEase(Ease.OutCubic));
        var seats = SeatsShown;
        for (var k = 0; k < seats; k++)
        {
            var seat = seats - 1 - k;
            var cell = m_playerCells[seat].Node;
            var place = CellPlace(seat, seats);
            cell.AnchoredPosition = place - new Vector2(0, m_playerSoloCellAnimStartPos);
            Run(Tween.MoveTo(cell, place, 1).SetDelay(2.5f + 0.5f * k).SetEase(Ease.OutBounce));
        }
        var buttonsAt = 2.5f + 0.5f * Math.Max(0, seats - 1) + 1.5f + 0.5f;
        Invoke(AnimationDoneCall, buttonsAt, OnShowAnimationDone);
    }

    protected void OnShowAnimationDone()
    {
        if (!IsShowing)
            return;
        if (IsKeepPlayingShown)
            Run(PanelTweens.PopIn(keepPlayingBtn, ButtonPopSeconds));
        if (IsRematchButtonShown)
            Run(PanelTweens.PopIn(rematchButton, ButtonPopSeconds));
        Run(PanelTweens.PopIn(goToMainMenuButton, ButtonPopSeconds));
        scoreRules.SetActive(true);
        IsAnimationComplete = true;
        SetupAutoInvoke();
    }

    void StopAnimation()
    {
        CancelInvoke(AnimationCall);
        CancelInvoke(AnimationDoneCall);
        foreach (var tween in m_tweens)
            tween.Kill();
        m_tweens.Clear();
    }

    /// <summary>False suspends the automatic continue (an advertisement shows); true ends that and arms it for 10 s.</summary>
    public void SetAutoContinueInvoke(bool shouldSetupAutoActive)
    {
        if (!shouldSetupAutoActive)
        {
            CancelAutoInvoke();
            shouldAutoInvokeOnAdEnd = true;
            m_showContinueButtonTimer = false;
            UpdateLabels();
            return;
        }
        shouldAutoInvokeOnAdEnd = false;
        // Before its animation is over the panel arms the continue itself, at the animation's end.
        if (!IsShowing || !IsAnimationComplete)
            return;
        CancelAutoInvoke();
        SetupAutoInvoke();
    }

    public void SetupAutoInvoke()
    {
        if (isAutoInvokeActive || shouldAutoInvokeOnAdEnd)
            return;
        // A finished game without an agreed rematch has nothing to continue to: continuing would zero
        // the finished game's scores and take the panel away, leaving the player at a dead table.
        if (m_game is { currentGameState: GameState.gameFinished } && !IsRematchButtonShown)
            return;
        isAutoInvokeActive = true;
        m_showContinueButtonTimer = true;
        m_maxTimmerForAuroContinue = AutoContinueSeconds;
        Invoke(AutoContinueCall, AutoContinueSeconds, IsRematchButtonShown ? ReMatch : ContinueButtonPressed);
        UpdateLabels();
    }

    public void CancelAutoInvoke()
    {
        isAutoInvokeActive = false;
        CancelInvoke(AutoContinueCall);
    }

    public bool IsAutoContinueArmed => isAutoInvokeActive && IsInvoking(AutoContinueCall);

    /// <summary>The whole seconds the countdown shows on its button; 0 shows none.</summary>
    public int SecondsShown => m_showContinueButtonTimer && IsAnimationComplete && m_maxTimmerForAuroContinue > 0 ? (int)m_maxTimmerForAuroContinue : 0;

    protected override void Update()
    {
        if (!IsShowing || !m_showContinueButtonTimer || !IsAnimationComplete)
            return;
        m_maxTimmerForAuroContinue -= (float)Host.Time.DeltaTime;
        UpdateLabels();
    }

    void UpdateLabels()
    {
        var seconds = SecondsShown > 0 ? " (" + SecondsShown + ")" : "";
        keepPlayingLabel.Text = RoundEndPanels.WithKey(KeepPlayingText, ContinueKey) + (IsRematchButtonShown ? "" : seconds);
        rematchLabel.Text = RoundEndPanels.WithKey(RematchText, ContinueKey) + (IsRematchButtonShown ? seconds : "");
    }

    /// <summary>Hides the panel at once, stopping its animation and the automatic continue.</summary>
    public void Hide()
    {
        StopAnimation();
        CancelAutoInvoke();
        m_showContinueButtonTimer = false;
        IsShowing = false;
        Node.SetActive(false);
    }

    /// <summary>After a round: ready for the next one (the master also for computer players); after a game: the rematch.</summary>
    public virtual void ContinueButtonPressed()
    {
        if (!IsShowing || m_acted)
            return;
        m_acted = true;
        m_maxTimmerForAuroContinue = AutoContinueSeconds;
        m_showContinueButtonTimer = false;
        keepPlayingLabel.Text = "";
        keepPlayingBtn.SetActive(false);
        keepPlayingBtn.Interactable = false;
        CancelAutoInvoke();
        var game = m_game;
        Hide();
        game?.ContinueAfterScores();
    }

    /// <summary>The rematch button: into the agreed rematch at the end of the game.</summary>
    public virtual void ReMatch()
    {
        if (!IsShowing || m_acted)
            return;
        m_acted = true;
        CancelAutoInvoke();
        rematchLabel.Text = "";
        rematchButton.SetActive(false);
        rematchButton.Interactable = false;
        var game = m_game;
        Hide();
        if (game is { currentGameState: GameState.gameFinished })
            game.Rematch();
    }

    /// <summary>Back to the main menu: leaving a counted game before its end is a penalty.</summary>
    public virtual void BackToMainMenuBtn()
    {
        var game = m_game;
        Hide();
        if (game is null)
            return;
        if (game.Category != GameCategory.Casual && game.Mode != GamePlayType.PVP && game.currentGameState != GameState.gameFinished && game.Practice is null)
            game.Services.Penalties.OnPlayerLeftRoom(game.Room?.Name ?? "");
        game.Services.IndexHandler.Reset();
        game.Services.GameManager.ResetData();
        game.LeaveGameRoom();
    }
}
