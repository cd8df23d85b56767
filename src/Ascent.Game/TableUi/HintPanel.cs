using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Rules.Levels;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.TableUi;

/// <summary>
/// The hint of a practice table (the button or H): the Hard level's search, run off the frame thread on
/// the local seat's view, raises the suggested cards in the hand and says in one line why.
/// </summary>
public sealed class HintPanel : Behaviour
{
    public const Key HintKey = Key.H;

    GameController? m_game;

    /// <summary>The table, given by the scene that built it.</summary>
    public GameController? Table { get; set; }
    Task<LevelDecision>? m_pending;
    int m_turn = -1;
    int m_asked;

    public Button hintButton { get; private set; } = null!;
    public Label reasonLabel { get; private set; } = null!;

    /// <summary>
    /// The search runs on a worker in real time while the table's clock runs on: a table on a virtual
    /// clock waits for it here, or the turn (and the hint with it) may time out first.
    /// </summary>
    public bool WaitForSearch(TimeSpan timeout) => m_pending is null || ((IAsyncResult)m_pending).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>The last suggestion shown, for as long as its turn lasts.</summary>
    public LevelDecision? Suggestion { get; private set; }

    public static HintPanel Build(Node table) => table.AddChild(new Node("HintPanel")).AddComponent(new HintPanel());

    protected override void Awake()
    {
        Node.Stretch();
        // Under the exit button: the top row's right end is where the top seat's plate starts on a narrow window.
        hintButton = Node.AddChild(new Button("hintButton") { Color = new Color(20, 60, 45, 230) }).SetRect(20, 78, 130, 40);
        hintButton.AddChild(new Label("label", "Hint  [H]") { FontSize = 20, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        hintButton.Clicked += Ask;
        // Across the top, between the top seat (plate and cards) and the moves in the middle, in every window shape.
        reasonLabel = Node.AddChild(new Label("reason", "") { FontSize = 18, Color = new Color(250, 235, 190), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, RaycastTarget = false });
        reasonLabel.AnchorMin = reasonLabel.AnchorMax = new(0.5f, 0);
        reasonLabel.SizeDelta = new(1000, 22);
        reasonLabel.AnchoredPosition = new(0, 115);
        Node.RaycastTarget = false;
    }

    protected override void Start()
    {
        m_game = Table;
        Host.Input.KeyPressed += OnKey;
        Update();
    }

    protected override void OnDestroy()
    {
        if (Node.Scene is not null)
            Host.Input.KeyPressed -= OnKey;
    }

    PlayerController? LocalSeat => m_game?.allPlayers.Find(p => p.isLocalPlayer);

    /// <summary>A hint can be asked: a practice table, the local seat's turn in play.</summary>
    public bool CanAsk => m_game is { Practice: not null, currentGameState: GameState.gamePlaying } && LocalSeat is { hasTurn: true, carDeck.Count: > 0 }
        && !(Node.Parent is { } table && RoundEndPanels.CoverTable(table));

    void OnKey(Key key)
    {
        if (key == HintKey && Host.Input.Focused is null && GlobalCanvas.InstanceIn(Host) is not { HasOpenPopup: true })
            Ask();
    }

    public void Ask()
    {
        if (!CanAsk || m_game is not { } game || LocalSeat is not { } seat)
            return;
        if (m_pending is not null && m_turn == game.MovesApplied)
            return;
        if (TableSeatView.For(game, seat.playerNumber, out var problem) is not { } view)
        {
            reasonLabel.Text = "No hint here: " + problem;
            return;
        }
        m_turn = game.MovesApplied;
        var player = new SearchPlayer(SearchSettings.Hard, ++m_asked);
        m_pending = Task.Run(() => player.Decide(view));
        reasonLabel.Text = "Thinking…";
    }

    protected override void Update()
    {
        hintButton.SetActive(m_game?.Practice is not null && !(Node.Parent is { } table && RoundEndPanels.CoverTable(table)));
        hintButton.Interactable = CanAsk;
        var turn = m_game?.MovesApplied ?? -1;
        if (turn != m_turn || !CanAsk)
        {
            // The turn the hint was for is over.
            if (m_pending is null || turn != m_turn)
            {
                m_pending = null;
                Suggestion = null;
                if (reasonLabel.Text.Length > 0 && turn != m_turn)
                    reasonLabel.Text = "";
            }
            return;
        }
        if (m_pending is not { IsCompleted: true } done)
            return;
        m_pending = null;
        if (!done.IsCompletedSuccessfully)
        {
            Host.Logger.LogWarning("The hint's search failed: {Error}", done.Exception?.GetBaseException().Message);
            reasonLabel.Text = "No hint this time.";
            return;
        }
        Show(done.Result);
    }

    void Show(LevelDecision decision)
    {
        Suggestion = decision;
        var seat = LocalSeat!;
        seat.carDeck.RelaxAllCards();
        if (seat.Game.SeatUi(seat) is { } ui)
            foreach (var key in CardSet.Keys(decision.Move.Cards))
                ui.TapCard(seat.carDeck.GetAllCardKeys().IndexOf(key));
        reasonLabel.Text = (decision.Move.IsPass ? "Hint: pass — " : "Hint: play " + HintReason.Name(decision.Move) + " — ") + decision.Reason;
    }
}
