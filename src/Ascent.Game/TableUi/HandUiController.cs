using System.Numerics;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Session;
using Ascent.Rules.Moves;

namespace Ascent.Game.TableUi;

/// <summary>
/// The centre of the table: the last two moves. Single cards pile up at random angles; a move of
/// several cards is laid out in a row that replaces the previous one. When everyone has passed the
/// trick's cards slide off towards the seat that takes the lead, which is named ("X leads"); the
/// trick just ended can be looked at again (the L key, or the pointer on its button).
/// </summary>
public sealed class HandUiController : Behaviour
{
    public const int TotalMovesShown = 2;
    public const float CardWidth = 84;
    public const float CardHeight = 120;
    public const float TrickSlideSeconds = 0.45f;
    /// <summary>Moves of the last trick the panel lists, the latest last.</summary>
    public const int LastTrickMovesShown = 4;

    readonly Queue<(Move Move, List<Node> Pictures)> listOfMovesShown = new();
    Node? m_single;
    HorizontalLayoutGroup? m_row;

    // Its own source: the angles are looks only and must not move the session's random draws.
    readonly Random m_random = new();

    public int lastAngle { get; private set; }

    readonly List<Move> m_trick = new();
    List<Move> m_lastTrick = new();
    bool m_trickOver;
    Label? m_leads;
    Button? m_lastTrickButton;
    Node? m_lastTrickPanel;
    bool m_lastTrickPinned;

    /// <summary>The moves with cards of the trick that ended last, in play order.</summary>
    public IReadOnlyList<Move> LastTrick => m_lastTrick;

    /// <summary>The cards of the ended trick are on their way off the table.</summary>
    public bool IsTrickLeaving { get; private set; }

    /// <summary>"X leads" while the seat that leads has not played yet; empty otherwise.</summary>
    public string LeadsText => m_leads is { ActiveSelf: true } l ? l.Text : "";

    public Label leadsLabel => m_leads ??= MakeLeads();
    public Button lastTrickButton => m_lastTrickButton ??= MakeLastTrickButton();
    public bool IsLastTrickShown => m_lastTrickPanel is { ActiveSelf: true };
    public Node? lastTrickPanel => m_lastTrickPanel;

    Label MakeLeads()
    {
        var label = Node.AddChild(new Label("leads") { FontSize = 22, Color = new Color(255, 225, 140), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false, SizeDelta = new Vector2(400, 30) });
        label.AnchorMin = label.AnchorMax = new Vector2(0.5f, 1);
        label.AnchoredPosition = new Vector2(0, 22);
        label.SetActive(false);
        return label;
    }

    Button MakeLastTrickButton()
    {
        var button = Node.AddChild(new Button("lastTrickButton", PanelSprites.Rounded(Node, 150, 30, 12)) { Color = new Color(14, 40, 30), SizeDelta = new Vector2(150, 30) });
        button.AnchorMin = button.AnchorMax = new Vector2(0, 0);
        button.AnchoredPosition = new Vector2(55, -24);
        button.AddChild(new Label("label", "Last trick  [L]") { FontSize = 16, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        button.Clicked += () => ShowLastTrick(!m_lastTrickPinned);
        button.SetActive(false);
        return button;
    }

    /// <summary>The table, given by the scene that built it; none for a middle shown on its own.</summary>
    public GameController? Table { get; set; }

    protected override void Start()
    {
        _ = leadsLabel;
        _ = lastTrickButton;
    }

    protected override void Update()
    {
        var game = Table;
        if (game is null)
            return;
        var playing = game.currentGameState == GameState.gamePlaying && game.isCardDistributed;
        // Everyone else passed: the turn is back with the seat that made the highest move (or, when that
        // seat has gone out, with the next one). The trick is over.
        var leadsNow = playing && game.currentTurn == game.seniorPlayer;
        if (leadsNow && !m_trickOver && m_trick.Count > 0)
            EndTrick(game.seniorPlayer);
        var leader = leadsNow && game.seniorPlayer >= 0 && game.seniorPlayer < game.allPlayers.Count ? game.allPlayers[game.seniorPlayer] : null;
        leadsLabel.SetActive(leader is not null && m_trick.Count == 0);
        if (leader is not null)
            leadsLabel.Text = leader.isLocalPlayer ? "You lead" : leader.model.playerName + " leads";
        lastTrickButton.SetActive(playing && m_lastTrick.Count > 0);
        // Shown while pinned (the key or a click) or while the pointer rests on the button.
        var wanted = m_lastTrick.Count > 0 && (m_lastTrickPinned || lastTrickButton.State == SelectionState.Highlighted);
        if (wanted != IsLastTrickShown)
            SetLastTrickPanel(wanted);
    }

    /// <summary>The L key: shows the last trick, or hides it again.</summary>
    public void ShowLastTrick(bool show)
    {
        m_lastTrickPinned = show && m_lastTrick.Count > 0;
        SetLastTrickPanel(m_lastTrickPinned);
    }

    void SetLastTrickPanel(bool show)
    {
        m_lastTrickPanel?.Destroy();
        m_lastTrickPanel = null;
        if (!show || Node.Scene is null)
            return;
        var moves = m_lastTrick.TakeLast(LastTrickMovesShown).ToList();
        var game = Table;
        const float rowHeight = 70;
        var height = 44 + rowHeight * moves.Count;
        // Opaque: no card of the table shows through.
        var panel = m_lastTrickPanel = Node.AddChild(new Image("lastTrickPanel", PanelSprites.Rounded(Node, 560, (int)height, 18)) { Color = new Color(8, 24, 18), SizeDelta = new Vector2(560, height), RaycastTarget = false });
        panel.AddChild(new Label("title", "Last trick") { FontSize = 20, Color = new Color(255, 225, 140), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(540, 28), AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 20) });
        for (var i = 0; i < moves.Count; i++)
        {
            var move = moves[i];
            var y = 44 + rowHeight * i + rowHeight / 2;
            var name = game is not null && move.playerNumber >= 0 && move.playerNumber < game.allPlayers.Count ? game.allPlayers[move.playerNumber].model.playerName : "";
            panel.AddChild(new Label("name" + i, name) { FontSize = 18, WordWrap = false, SizeDelta = new Vector2(160, 28), Pivot = new Vector2(0, 0.5f), AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 0), AnchoredPosition = new Vector2(18, y) });
            var row = panel.AddChild(new HorizontalLayoutGroup("cards" + i) { SizeDelta = new Vector2(360, 62), Spacing = -20, MainAlignment = 0, CrossAlignment = 0.5f, Pivot = new Vector2(0, 0.5f), AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 0), AnchoredPosition = new Vector2(180, y) });
            foreach (var key in move.listOfCardsInMove)
            {
                var picture = Picture(key);
                picture.SizeDelta = new Vector2(42, 60);
                row.AddChild(picture);
            }
        }
        panel.SetAsLastSibling();
    }

    /// <summary>The trick's cards slide off towards the seat that leads next; the table is free for the lead.</summary>
    void EndTrick(int leaderSeat)
    {
        m_trickOver = true;
        m_lastTrick = m_trick.ToList();
        m_trick.Clear();
        listOfMovesShown.Clear();
        var game = Table;
        var plate = game is not null && leaderSeat >= 0 && leaderSeat < game.allPlayers.Count ? game.SeatUi(leaderSeat)?.chairImage : null;
        if (Node.Scene is null || plate is null)
        {
            FinishSlide();
            return;
        }
        IsTrickLeaving = true;
        foreach (var container in new Node[] { singleCardContainer, horizontalContainer })
        {
            Host.Tweens.Kill(container);
            var offset = plate.WorldBounds.Center - container.WorldBounds.Center;
            container.MoveTo(container.AnchoredPosition + offset * 0.85f, TrickSlideSeconds).SetEase(Ease.InSine);
            container.ScaleTo(0.35f, TrickSlideSeconds);
            container.FadeTo(0, TrickSlideSeconds);
        }
        Invoke("TrickLeft", TrickSlideSeconds, FinishSlide);
    }

    void FinishSlide()
    {
        CancelInvoke("TrickLeft");
        IsTrickLeaving = false;
        foreach (var container in new Node[] { singleCardContainer, horizontalContainer })
        {
            if (Node.Scene is not null)
                Host.Tweens.Kill(container);
            foreach (var child in container.Children.ToArray())
                child.Destroy();
            container.AnchoredPosition = Vector2.Zero;
            container.Scale = Vector2.One;
            container.Alpha = 1;
        }
    }

    public IReadOnlyCollection<Move> MovesShown => listOfMovesShown.Select(m => m.Move).ToList();

    /// <summary>The pile of single cards, oldest first.</summary>
    public Node singleCardContainer => m_single ??= MakeSingle();

    /// <summary>The row of the last move of several cards.</summary>
    public HorizontalLayoutGroup horizontalContainer => m_row ??= MakeRow();

    Node MakeSingle()
    {
        var n = Node.AddChild(new Node("singleCardContainer") { SizeDelta = new Vector2(CardWidth, CardHeight) });
        return n;
    }

    HorizontalLayoutGroup MakeRow() => Node.AddChild(new HorizontalLayoutGroup("horizontalContainer")
    {
        SizeDelta = new Vector2(600, CardHeight), MainAlignment = 0.5f, CrossAlignment = 0.5f,
    });

    /// <summary>Shows a move in the middle; a lead (the move of the seat that leads) never lands on the trick before it.</summary>
    public void DisplayMoveOnBoard(Move newMove, bool isLead)
    {
        if (isLead && newMove.listOfCardsInMove.Count > 0 && m_trick.Count > 0)
            EndTrick(newMove.playerNumber);
        if (IsTrickLeaving)
            FinishSlide();
        if (newMove.listOfCardsInMove.Count > 0)
        {
            m_trick.Add(newMove.Clone());
            m_trickOver = false;
        }
        DestroyTopMove();
        var count = newMove.listOfCardsInMove.Count;
        PlaySound(count == 0 ? "PassMoveSound" : count == 1 ? "CardThrowSoundSingle" : "CardThrowSoundMultiple");
        var pictures = new List<Node>();
        if (newMove.numberOfCards == 1 && count > 0)
        {
            var pile = singleCardContainer;
            pile.SetAsLastSibling();
            var picture = pile.AddChild(Picture(newMove.listOfCardsInMove[0]));
            var random = m_random.Next(-180, 180);
            lastAngle += random;
            if (Node.Scene is not null)
                picture.RotateTo(lastAngle, 0.4f);
            else
                picture.Rotation = lastAngle;
            pictures.Add(picture);
        }
        else if (count > 0)
        {
            var row = horizontalContainer;
            foreach (var child in row.Children.ToArray())
                child.Destroy();
            row.SetActive(true);
            row.Spacing = TableLayout.MoveRowSpacing(count);
            row.SetAsLastSibling();
            foreach (var key in newMove.listOfCardsInMove)
                pictures.Add(row.AddChild(Picture(key)));
        }
        listOfMovesShown.Enqueue((newMove.Clone(), pictures));
    }

    Image Picture(string key)
    {
        var path = Table?.cardDistributor.GetCardWithKey(key)?.cardTexturePath;
        var sprite = path is not null && Node.Scene is not null ? Host.Resources.Load<Sprite>(path) : null;
        return new Image(key, sprite) { SizeDelta = new Vector2(CardWidth, CardHeight), RaycastTarget = false };
    }

    void PlaySound(string name)
    {
        if (Node.Scene is not null)
            Table?.Sounds.PlaySound(name);
    }

    public void DestroyTopMove()
    {
        if (listOfMovesShown.Count < TotalMovesShown)
            return;
        var (_, pictures) = listOfMovesShown.Dequeue();
        foreach (var p in pictures)
            p.Destroy();
    }

    /// <summary>The pictures on the table now, oldest first.</summary>
    public IReadOnlyList<string> PicturesShown =>
        singleCardContainer.Children.Concat(horizontalContainer.Children).Where(c => !c.IsDestroyed).Select(c => c.Name).ToList();

    public void ClearUi()
    {
        m_trick.Clear();
        m_lastTrick.Clear();
        m_trickOver = false;
        ShowLastTrick(false);
        if (IsTrickLeaving)
            FinishSlide();
        listOfMovesShown.Clear();
        foreach (var child in singleCardContainer.Children.ToArray())
            child.Destroy();
        foreach (var child in horizontalContainer.Children.ToArray())
            child.Destroy();
    }
}
