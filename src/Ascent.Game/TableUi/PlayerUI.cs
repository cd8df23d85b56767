using System.Numerics;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Social;
using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;

namespace Ascent.Game.TableUi;

/// <summary>
/// One seat place on the table: the seat's card row, its plate with picture, name and score, the turn
/// glow and radial move timer, the crown, the last-played marker, the chat bubble (text, emoji and the
/// requested card), and on the local seat the play and pass buttons. Every part is a node, so the state
/// can be read without a window.
/// </summary>
public sealed class PlayerUI : Behaviour, ISeatView
{
    public static readonly Vector2 PlayerUIInitialSize = Vector2.One;
    public const float LocalRowWidth = 900;
    public const float SeatRowWidth = 220;
    public const float LocalGlowAlpha = 0.85f;
    public const float ConnectivityTintSeconds = 0.1f;
    public static readonly Color ConnectedTint = Color.White;
    public static readonly Color DisconnectedTint = new(255, 0, 0);
    // Low enough that the top seat's crown stays inside the window.
    static readonly Vector2 CrownPlace = new(32, -4);

    /// <summary>The colour of the seat's picture (its tint only marks the connection), for the panels that show the seat's player.</summary>
    public Color PictureColour { get; private set; } = Color.White;

    PlayerController? _myController;
    TweenBase? m_glowTween;
    TweenBase? m_spreadTween;

    public Button moveButton { get; private set; } = null!;
    public Button passButton { get; private set; } = null!;
    public Label moveButtonLabel { get; private set; } = null!;
    public Label passButtonLabel { get; private set; } = null!;
    public SeatMarkImage crown { get; private set; } = null!;
    public SeatMarkImage lastPlayed { get; private set; } = null!;
    public Node timerObject { get; private set; } = null!;
    public Image timerImage { get; private set; } = null!;
    public Node chatButton { get; private set; } = null!;
    public Image cardHolderUIBlocker { get; private set; } = null!;
    public Image turnHighlight { get; private set; } = null!;
    public Image glowImage => turnHighlight;
    public Image chairImage { get; private set; } = null!;
    public SeatMarkImage playerPicture { get; private set; } = null!;
    public Label playerInitial { get; private set; } = null!;
    public Label playerName { get; private set; } = null!;
    public Label playerScore { get; private set; } = null!;
    public Image crownShine { get; private set; } = null!;
    public UserChatBubble myChatBubble { get; private set; } = null!;
    public Label requestCard => myChatBubble.requestCard;
    public Image requestCardImage => myChatBubble.requestCardImage;
    public CardRow cardHolderParent { get; private set; } = null!;
    /// <summary>The local seat's one line of why the selected cards cannot be played.</summary>
    public Label refusalReason { get; private set; } = null!;
    /// <summary>The number of cards an opponent holds, beside the plate; red with a warning at one card.</summary>
    public SeatMarkImage cardCountBadge { get; private set; } = null!;
    public Label cardCount { get; private set; } = null!;
    /// <summary>The seat's team in a two-against-two game.</summary>
    public SeatMarkImage teamBadge { get; private set; } = null!;
    public Label teamLabel { get; private set; } = null!;

    public static readonly Color CountColour = new(20, 20, 24);
    public static readonly Color LastCardColour = new(210, 40, 40);
    public static readonly Color TeamAColour = new(40, 110, 210);
    public static readonly Color TeamBColour = new(215, 120, 30);
    public const string LastCardWarning = "1 card!";
    public const string LastPlayedTip = "Green dot: the highest move on the table is theirs";
    public const string CrownTip = "Crown: first out in the last round";
    public const string CountTip = "Cards left in the hand";
    public const string LastCardTip = "One card left: they can go out on their next turn";
    public const string ConnectedTip = "A red picture means the player has lost the connection";
    public const string TurnTip = "Their turn: the ring shows the time left";

    /// <summary>The explanation of the mark under the pointer, drawn over the table.</summary>
    public Label markTip { get; private set; } = null!;
    public const string TimedOutPassNote = "time's up: passed";
    public const string TimedOutPlayNote = "time's up: played for you";
    public const string PassNote = "passed";
    public const double SeatNoteSeconds = 2.5;

    /// <summary>A short note by the plate: a pass, a turn that ran out.</summary>
    public Label seatNote { get; private set; } = null!;
    public Button sortRankButton { get; private set; } = null!;
    public Button sortSuitButton { get; private set; } = null!;

    /// <summary>The order of the local card row; the hand itself keeps its order.</summary>
    public HandSortOrder SortOrder { get; private set; } = HandSortOrder.Rank;

    public string playerFirebaseID { get; set; } = "";

    public SeatSide Side { get; private set; }

    /// <summary>The window is too short for the local plate above the hand.</summary>
    public const float ShortScreenHeight = 620;
    bool m_shortScreen;

    /// <summary>UTC time the turn highlight last changed, on the host's clock.</summary>
    public DateTimeOffset startTimeStamp { get; private set; }

    public float InitialYPosition { get; private set; }
    public float ScaledYPosition { get; private set; }
    public float InitialSpacing { get; private set; }

    /// <summary>Card views currently laid out in the row (one per card of the hand).</summary>
    public int CardViewCount => cardHolderParent.Cards.Count;

    public bool IsCompressed { get; private set; }

    public PlayerController? myController => _myController;

    bool IsLocal => Side == SeatSide.Bottom;

    /// <summary>Builds the seat place with its parts under a node of that name, placed at the bottom.</summary>
    public static PlayerUI Build(Node parent, string name) => Build(parent, name, SeatSide.Bottom);

    /// <summary>Builds the seat place at its side of the table.</summary>
    public static PlayerUI Build(Node parent, string name, SeatSide side)
    {
        var node = parent.AddChild(new Node(name));
        Stretch(node);
        var ui = node.AddComponent(new PlayerUI());
        ui.Side = side;
        var local = side == SeatSide.Bottom;

        // The card row first, so the plate and buttons draw over it.
        ui.turnHighlight = node.AddChild(new Image("glowImage", TableSprites.Panel) { Color = new Color(255, 214, 90), RaycastTarget = false, Alpha = 0 });
        ui.cardHolderParent = node.AddChild(new CardRow());
        ui.cardHolderParent.CardWidth = local ? TableLayout.LocalCardWidth : TableLayout.SeatCardWidth;
        ui.cardHolderParent.Spacing = local ? TableLayout.LocalSpacing : TableLayout.SeatSpacing;
        ui.cardHolderParent.SizeDelta = local ? new Vector2(LocalRowWidth, TableLayout.LocalCardHeight) : new Vector2(SeatRowWidth, TableLayout.SeatCardHeight);
        ui.InitialSpacing = ui.cardHolderParent.Spacing;
        // Over the row, taking the taps while the seat must not touch its cards.
        ui.cardHolderUIBlocker = node.AddChild(new Image("cardHolderUIBlocker") { Color = Color.Transparent, SizeDelta = ui.cardHolderParent.SizeDelta });

        var plate = ui.chairImage = node.AddChild(new Image("chairImage", PanelSprites.Rounded(node, 220, 64, 18)) { Color = new Color(14, 40, 30, 215), SizeDelta = new Vector2(220, 64), RaycastTarget = false });
        ui.timerObject = plate.AddChild(new Node("timerObject") { SizeDelta = new Vector2(62, 62), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(32, 0) });
        ui.timerImage = ui.timerObject.AddChild(new Image("timerImage", TableSprites.Disc) { Color = new Color(255, 200, 40), FillMethod = FillMethod.Radial360, RaycastTarget = false });
        Stretch(ui.timerImage);
        ui.PictureColour = SeatColour(side);
        ui.playerPicture = plate.AddChild(new SeatMarkImage("playerPicture", TableSprites.SeatDisc(ui.PictureColour), ConnectedTip) { SizeDelta = new Vector2(52, 52), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(32, 0), Color = ConnectedTint });
        ui.playerInitial = ui.playerPicture.AddChild(new Label("initial") { FontSize = 28, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false });
        Stretch(ui.playerInitial);
        ui.playerName = plate.AddChild(new Label("playerName") { FontSize = 20, WordWrap = false, SizeDelta = new Vector2(132, 28), Pivot = new Vector2(0, 0.5f), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(66, -13) });
        ui.playerScore = plate.AddChild(new Label("playerScore") { FontSize = 18, WordWrap = false, Color = new Color(255, 225, 140), SizeDelta = new Vector2(150, 24), Pivot = new Vector2(0, 0.5f), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(66, 14) });
        ui.crown = plate.AddChild(new SeatMarkImage("crown", TableSprites.Crown, CrownTip) { SizeDelta = new Vector2(50, 40), AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 0), AnchoredPosition = CrownPlace });
        ui.crownShine = ui.crown.AddChild(new Image("shine", TableSprites.Shine) { SizeDelta = new Vector2(16, 16), AnchoredPosition = new Vector2(0, -14), RaycastTarget = false });
        ui.lastPlayed = plate.AddChild(new SeatMarkImage("lastPlayed", TableSprites.Disc, LastPlayedTip) { SizeDelta = new Vector2(14, 14), AnchorMin = new Vector2(1, 1), AnchorMax = new Vector2(1, 1), AnchoredPosition = new Vector2(-14, -12), Color = new Color(90, 220, 120) });
        ui.chatButton = plate.AddChild(new Node("chatButton"));
        // On the plate's top right corner, half outside it, where a card app puts its badge.
        ui.cardCountBadge = plate.AddChild(new SeatMarkImage("cardCountBadge", PanelSprites.Rounded(node, 40, 26, 12), CountTip) { Color = CountColour, SizeDelta = new Vector2(40, 26), AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), AnchoredPosition = new Vector2(-8, 0) });
        ui.cardCount = ui.cardCountBadge.AddChild(new Label("cardCount") { FontSize = 18, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false });
        Stretch(ui.cardCount);
        ui.teamBadge = plate.AddChild(new SeatMarkImage("teamBadge", PanelSprites.Rounded(node, 64, 22, 10), "") { Color = TeamAColour, SizeDelta = new Vector2(64, 22), AnchorMin = new Vector2(1, 0.5f), AnchorMax = new Vector2(1, 0.5f), AnchoredPosition = new Vector2(-52, 14) });
        ui.teamLabel = ui.teamBadge.AddChild(new Label("teamLabel") { FontSize = 15, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false });
        Stretch(ui.teamLabel);
        // Over the plate, below it for the seat at the top of the table.
        ui.myChatBubble = UserChatBubble.Build(plate, new Vector2(0, side == SeatSide.Top ? 85 : -85));

        ui.moveButton = node.AddChild(new Button("moveButton", PanelSprites.Rounded(node, 170, 56, 16)) { Color = new Color(36, 150, 80), SizeDelta = new Vector2(170, 56) });
        ui.moveButtonLabel = ui.moveButton.AddChild(new Label("label", "Play  [Space]") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false });
        Stretch(ui.moveButtonLabel);
        ui.passButton = node.AddChild(new Button("passButton", PanelSprites.Rounded(node, 170, 56, 16)) { Color = new Color(170, 60, 50), SizeDelta = new Vector2(170, 56) });
        ui.passButtonLabel = ui.passButton.AddChild(new Label("label", "Pass  [P]") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false });
        Stretch(ui.passButtonLabel);

        var noteBack = plate.AddChild(new Image("seatNoteBack", PanelSprites.Rounded(node, 220, 28, 12)) { Color = new Color(10, 10, 12), SizeDelta = new Vector2(220, 28), RaycastTarget = false });
        noteBack.AnchorMin = noteBack.AnchorMax = new Vector2(0.5f, side == SeatSide.Top ? 1 : 0);
        noteBack.AnchoredPosition = new Vector2(0, side == SeatSide.Top ? 18 : -30);
        ui.seatNote = noteBack.AddChild(new Label("seatNote") { FontSize = 17, Color = new Color(255, 225, 140), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false });
        Stretch(ui.seatNote);

        ui.sortRankButton = SortButton(node, "sortRankButton", "Rank  [R]", new Vector2(-143, -206));
        ui.sortSuitButton = SortButton(node, "sortSuitButton", "Suit  [S]", new Vector2(-57, -206));
        ui.sortRankButton.Clicked += () => ui.SortHand(HandSortOrder.Rank);
        ui.sortSuitButton.Clicked += () => ui.SortHand(HandSortOrder.Suit);
        if (!local)
        {
            ui.sortRankButton.SetActive(false);
            ui.sortSuitButton.SetActive(false);
        }

        // Just above the hand grown on the turn with a card raised, below the moves in the middle.
        var reasonBack = node.AddChild(new Image("refusalReasonBack", PanelSprites.Rounded(node, 520, 34, 12)) { Color = new Color(10, 10, 12), SizeDelta = new Vector2(520, 34), RaycastTarget = false });
        Anchor(reasonBack, 0.5f, 1, new Vector2(40, -242));
        ui.refusalReason = reasonBack.AddChild(new Label("refusalReason") { FontSize = 20, Color = new Color(255, 210, 120), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false });
        Stretch(ui.refusalReason);

        var tipBack = node.AddChild(new Image("markTipBack", PanelSprites.Rounded(node, 420, 30, 12)) { Color = new Color(250, 246, 230), SizeDelta = new Vector2(420, 30), RaycastTarget = false });
        ui.markTip = tipBack.AddChild(new Label("markTip") { FontSize = 16, Color = new Color(20, 20, 24), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false });
        Stretch(ui.markTip);
        tipBack.SetActive(false);

        ui.Place();
        foreach (var part in new Node[] { ui.moveButton, ui.passButton, ui.crown, ui.lastPlayed, ui.timerObject, ui.cardHolderUIBlocker, ui.turnHighlight, reasonBack, ui.cardCountBadge, ui.teamBadge, noteBack })
            part.SetActive(false);
        ui.moveButton.Clicked += ui.MoveButtonPressed;
        ui.passButton.Clicked += ui.PassButtonPressed;
        return ui;
    }

    static Button SortButton(Node node, string name, string text, Vector2 at)
    {
        var button = node.AddChild(new Button(name, PanelSprites.Rounded(node, 82, 36, 12)) { Color = new Color(20, 60, 45, 235), SizeDelta = new Vector2(82, 36) });
        Anchor(button, 1, 1, at);
        var label = button.AddChild(new Label("label", text) { FontSize = 16, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false });
        Stretch(label);
        return button;
    }

    /// <summary>Orders the card row by rank or by suit (a card app's two sort buttons); the hand's own order and the rules stay as they are.</summary>
    public void SortHand(HandSortOrder order)
    {
        SortOrder = order;
        sortRankButton.Color = order == HandSortOrder.Rank ? new Color(190, 140, 40, 245) : new Color(20, 60, 45, 235);
        sortSuitButton.Color = order == HandSortOrder.Suit ? new Color(190, 140, 40, 245) : new Color(20, 60, 45, 235);
        if (_myController is null || IsCompressed)
            return;
        var views = cardHolderParent.Cards.ToList();
        var ordered = Ordered(_myController.carDeck.Deck).ToList();
        for (var i = 0; i < ordered.Count; i++)
            views.FirstOrDefault(v => v.myController == ordered[i])?.Node.SetSiblingIndex(i);
    }

    /// <summary>The hand's cards in the row's order: the hand's (low to high) or by suit, then low to high, the jokers last.</summary>
    IEnumerable<CardController> Ordered(IEnumerable<CardController> cards) => SortOrder == HandSortOrder.Rank
        ? cards
        : cards.Select((c, i) => (c, i)).OrderBy(x => x.c.myCardData is NormalCardData n ? (int)n.cardSuite : 4).ThenBy(x => x.i).Select(x => x.c);

    /// <summary>Shows a short note by the plate for a few seconds.</summary>
    public void ShowSeatNote(string text)
    {
        seatNote.Text = text;
        seatNote.Parent!.SetActive(true);
        if (Node.Scene is not null)
            Invoke("HideSeatNote", SeatNoteSeconds, () => seatNote.Parent!.SetActive(false));
    }

    /// <summary>The note shown by the plate now, or null.</summary>
    public string? SeatNoteShown => seatNote.Parent!.ActiveInHierarchy ? seatNote.Text : null;

    static void Stretch(Node n)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.SizeDelta = Vector2.Zero;
        n.AnchoredPosition = Vector2.Zero;
    }

    static Color SeatColour(SeatSide side) => side switch
    {
        SeatSide.Bottom => new Color(40, 110, 200),
        SeatSide.Right => new Color(170, 80, 190),
        SeatSide.Top => new Color(200, 120, 40),
        _ => new Color(40, 160, 160),
    };

    static void Anchor(Node n, float x, float y, Vector2 at)
    {
        n.AnchorMin = n.AnchorMax = new Vector2(x, y);
        n.AnchoredPosition = at;
    }

    /// <summary>Puts the parts where they belong for the seat's side (y grows downwards).</summary>
    void Place()
    {
        var row = cardHolderParent;
        var plate = chairImage;
        switch (Side)
        {
            case SeatSide.Bottom:
                Anchor(row, 0.5f, 1, new Vector2(-60, -86));
                // A short window leaves no room above the hand (the left seat's cards are there): beside it, then.
                Anchor(plate, 0, 1, new Vector2(130, m_shortScreen ? -86 : -250));
                // Right-hand corner, above each other: where the thumb rests on a phone, where the mouse rests here.
                Anchor(moveButton, 1, 1, new Vector2(-100, -150));
                Anchor(passButton, 1, 1, new Vector2(-100, -84));
                break;
            case SeatSide.Top:
                // Low enough that the crown over the plate grown on its turn stays inside the window.
                Anchor(plate, 0.5f, 0, new Vector2(-150, 70));
                Anchor(row, 0.5f, 0, new Vector2(100, 70));
                break;
            case SeatSide.Left:
                // Far enough from the edge that the plate, grown on its turn, stays inside the window.
                Anchor(plate, 0, 0.5f, new Vector2(134, -90));
                Anchor(row, 0, 0.5f, new Vector2(124, -10));
                break;
            case SeatSide.Right:
                Anchor(plate, 1, 0.5f, new Vector2(-134, -90));
                Anchor(row, 1, 0.5f, new Vector2(-124, -10));
                break;
        }
        cardHolderUIBlocker.AnchorMin = row.AnchorMin;
        cardHolderUIBlocker.AnchorMax = row.AnchorMax;
        cardHolderUIBlocker.AnchoredPosition = row.AnchoredPosition;
        InitialYPosition = row.AnchoredPosition.Y;
        ScaledYPosition = InitialYPosition - 0.3f * MathF.Abs(InitialYPosition);
        if (Side != SeatSide.Bottom)
        {
            moveButton.AnchoredPosition = new Vector2(-10000, -10000);
            passButton.AnchoredPosition = new Vector2(-10000, -10000);
        }
    }

    /// <summary>The play button is up and may be pressed: the selection can be played.</summary>
    public bool IsMoveButtonShown => moveButton.ActiveSelf && moveButton.Interactable;

    /// <summary>The play button is up but greyed: the player's turn, with nothing playable selected.</summary>
    public bool IsMoveButtonDisabled => moveButton.ActiveSelf && !moveButton.Interactable;

    /// <summary>Why the selection cannot be played, or null when the line is not shown.</summary>
    public string? RefusalReasonShown => refusalReason.Parent!.ActiveSelf ? refusalReason.Text : null;
    public bool IsPassButtonShown => passButton.ActiveSelf;
    public bool IsTurnHighlighted => turnHighlight.ActiveSelf;
    public bool IsCrownShown => crown.ActiveSelf;

    public void Init(PlayerController controller) => _myController = controller;

    public PlayerController? GetPlayerController() => _myController;

    public void SetNameAndScore(string plName, int plScore)
    {
        playerName.Text = plName;
        playerScore.Text = "(" + plScore + ")";
        playerInitial.Text = plName.Length > 0 ? char.ToUpperInvariant(plName[0]).ToString() : "";
    }

    public void SetUiWithProfile()
    {
        if (_myController is { } c)
        {
            playerName.Text = c.model.playerName;
            playerInitial.Text = c.model.playerName.Length > 0 ? char.ToUpperInvariant(c.model.playerName[0]).ToString() : "";
            Ascent.Game.Records.ProfilePicture.Show(playerPicture, playerInitial, c.model.playerFacebookId.Length > 0 ? c.model.playerFacebookId : c.model.playerFirebaseId);
        }
    }

    // Only the local player's seat ever shows the buttons, and only while it may act. In play the
    // play button stays up on the turn, greyed while the selection cannot be played, with the reason.
    public void ShowHideMoveButton(bool shouldShow)
    {
        var inPlay = CanAct && IsLocal && Table?.currentGameState is null or GameState.gamePlaying;
        moveButton.SetActive(inPlay || (shouldShow && CanAct));
        moveButton.Interactable = shouldShow || !inPlay;
        ShowRefusal(inPlay && !shouldShow ? CurrentRefusal() : null);
    }

    /// <summary>Why the local seat's selection cannot be played now, by the rules; null when it can or nothing is selected.</summary>
    string? CurrentRefusal()
    {
        if (_myController is not { } me || Table is not { } game)
            return null;
        var opening = game.firstGameStartingTurn && me.carDeck.CheckIfCardExists(game.OpeningCardKey) ? game.OpeningCardKey : null;
        return MoveRefusal.Explain(me.currentMoveTry, game.highestMoveOnTable, game.seniorPlayer == me.playerNumber, opening);
    }

    void ShowRefusal(string? reason)
    {
        refusalReason.Text = reason ?? "";
        var strip = refusalReason.Parent!;
        strip.SetActive(reason is not null);
        if (reason is null || Node.Scene is null)
            return;
        var width = Math.Max(200, refusalReason.Layout(Host.TextMeasurer).Size.X + 28);
        strip.SizeDelta = new Vector2(width, strip.SizeDelta.Y);
        // A short window has the moves in the middle just above the hand: the line goes to their right.
        strip.AnchoredPosition = m_shortScreen ? new Vector2(160 + width / 2, -242) : new Vector2(40, -242);
    }

    public void ShowHidePassButton(bool shouldShow) => passButton.SetActive(shouldShow && CanAct);

    /// <summary>The local seat has the turn in play or in the swap.</summary>
    bool CanAct => _myController is { isLocalPlayer: true, hasTurn: true }
        && Table?.currentGameState is null or GameState.gamePlaying or GameState.cardSwapping;

    /// <summary>The table this seat belongs to, given by the scene that built it; none for a seat shown on its own.</summary>
    public GameController? Table { get; set; }

    public void MoveButtonPressed() => _myController?.FinaliseAndThrowMove(true);

    public void PassButtonPressed() => _myController?.PassMove(true, false);

    /// <summary>A tap on the card at this place of the hand, as a card view reports it.</summary>
    public void TapCard(int index)
    {
        var hand = _myController?.carDeck;
        if (hand is null || index < 0 || index >= hand.Count)
            return;
        CardUi.CardWasClicked(hand.Deck[index]);
    }

    internal void PlaySound(string name) => Table?.Sounds.PlaySound(name);

    ResourceLibrary? Resources => Node.Scene is not null ? Host.Resources : null;

    /// <summary>One view per card of the hand, in hand order; only the local seat's can be tapped or dragged.</summary>
    /// <remarks>
    /// Every member refreshes every seat at each publication, so the views of cards still held are
    /// kept (put back at rest) and only new cards get a view: rebuilding the row was most of a move's cost.
    /// </remarks>
    public void RefreshPlayerUi()
    {
        var hand = _myController?.carDeck;
        if (hand is null)
        {
            ClearCardViews();
            return;
        }
        var local = _myController is { isLocalPlayer: true } && IsLocal;
        var children = cardHolderParent.Children;
        // Backs of hidden cards are alike: as many are kept as the hand still hides.
        var hiddenKept = 0;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i].GetComponent<CardUi>() is { } view)
            {
                if (view.myController is null && !local && hiddenKept < hand.HiddenCount)
                    hiddenKept++;
                else if (view.myController is null || !IsKept(view, hand, local))
                    view.DestroyView();
            }
        var index = 0;
        foreach (var card in local ? Ordered(hand.Deck) : hand.Deck)
        {
            if (card.cardUi is CardUi kept && ReferenceEquals(kept.Node.Parent, cardHolderParent))
                kept.Rest();
            else
            {
                kept = CardUi.Create(cardHolderParent, card, local, Resources);
                kept.OffsetY = kept.RestingOffset;
                kept.Tapped += () => SetGlow(false);
            }
            kept.Node.SetSiblingIndex(index++);
        }
        if (!local)
            for (var i = hiddenKept; i < hand.HiddenCount; i++)
                CardUi.CreateHidden(cardHolderParent, Resources).Node.SetSiblingIndex(index + i);
        if (!IsCompressed)
            cardHolderParent.Spacing = FittedSpacing();
    }

    static bool IsKept(CardUi view, PlayerCardDeck hand, bool local) =>
        view.IsLocal == local && view.myController is { } card && ReferenceEquals(card.cardUi, view) && ReferenceEquals(card.myDeck, hand) && hand.Deck.Contains(card);

    /// <summary>The row's resting spacing for the cards it holds, tight enough that a full hand fits.</summary>
    public float FittedSpacing()
    {
        var count = cardHolderParent.Children.Count(c => c.GetComponent<CardUi>() is not null);
        var width = IsLocal ? LocalRowWidth / TableLayout.TurnScale(count) : SeatRowWidth;
        return TableLayout.RowSpacing(count, cardHolderParent.CardWidth, width, InitialSpacing);
    }

    void ClearCardViews()
    {
        foreach (var child in cardHolderParent.Children.ToArray())
            if (child.GetComponent<CardUi>() is { } card)
                card.DestroyView();
    }

    public void Reset()
    {
        ClearCardViews();
        lastPlayed.SetActive(false);
        chairImage.Scale = PlayerUIInitialSize;
        cardHolderParent.Scale = PlayerUIInitialSize;
    }

    public void HighlightCardWithIndex(int index)
    {
        var cards = cardHolderParent.Cards;
        for (var i = 0; i < cards.Count; i++)
            cards[i].HighlightCard(i == index);
    }

    /// <summary>Before the deal: the row hidden, its cards stacked.</summary>
    public void CompressCards()
    {
        IsCompressed = true;
        cardHolderParent.SetActive(false);
        cardHolderParent.Spacing = -cardHolderParent.CardWidth;
    }

    /// <summary>After the deal: the stacked cards spread out to their places over 1.5 s.</summary>
    public void UnCompressCards()
    {
        IsCompressed = false;
        RefreshPlayerUi();
        cardHolderParent.SetActive(true);
        if (CardViewCount == 0)
            return;
        var target = FittedSpacing();
        cardHolderParent.Spacing = -cardHolderParent.CardWidth;
        if (Node.Scene is null)
        {
            cardHolderParent.Spacing = target;
            return;
        }
        // Only the spread before: the turn's growth may have just started on the same row.
        m_spreadTween?.Kill();
        m_spreadTween = cardHolderParent.SpacingTo(target, 1.5f);
        if (IsLocal)
            PlaySound("CardExpanding");
    }

    public void SetTurnHighlight(bool setHighlight)
    {
        var animate = Node.Scene is not null;
        var row = cardHolderParent;
        if (setHighlight)
        {
            // The turn's vibration (when its setting is on) has nothing to shake on a desktop.
            if (IsLocal)
            {
                SetGlow(true);
                var scale = TableLayout.TurnScale(_myController?.carDeck.Count ?? CardViewCount);
                if (animate)
                {
                    m_rowScale = Settle(m_rowScale, row, row.Scale, new Vector2(scale), static (n, v) => n.ScaleTo(v, 0.3f));
                    m_rowMove = Settle(m_rowMove, row, row.AnchoredPosition, new Vector2(row.AnchoredPosition.X, ScaledYPosition), static (n, v) => n.MoveTo(v, 0.3f));
                }
                else
                    row.Scale = new Vector2(scale);
            }
            else
                IncreaseUISize(true);
        }
        else
        {
            if (IsLocal)
            {
                SetGlow(false);
                if (animate)
                    m_rowScale = Settle(m_rowScale, row, row.Scale, Vector2.One, static (n, v) => n.ScaleTo(v, 0.3f));
                else
                    row.Scale = Vector2.One;
            }
            else
                IncreaseUISize(false);
            if (animate)
                m_rowMove = Settle(m_rowMove, row, row.AnchoredPosition, new Vector2(row.AnchoredPosition.X, InitialYPosition), static (n, v) => n.MoveTo(v, 0.3f));
        }
        // The turn puts the (greyed) play button up at once, not only at the first tap of a card.
        if (setHighlight && IsLocal && !moveButton.ActiveSelf)
            ShowHideMoveButton(false);
        startTimeStamp = Now;
        turnHighlight.SetActive(setHighlight);
        chairImage.Color = setHighlight ? new Color(30, 80, 50, 235) : new Color(14, 40, 30, 215);
        timerObject.SetActive(setHighlight);
        timerImage.FillAmount = 1;
    }

    DateTimeOffset Now => Node.Scene is not null ? Host.TimeProvider.GetUtcNow() : DateTimeOffset.UtcNow;

    /// <summary>The glow behind the local row: pulses while on.</summary>
    public void SetGlow(bool turnOn)
    {
        m_glowTween?.Kill();
        m_glowTween = null;
        turnHighlight.Alpha = 0;
        if (!turnOn || Node.Scene is null)
            return;
        m_glowTween = turnHighlight.FadeTo(LocalGlowAlpha, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public void IncreaseUISize(bool turn)
    {
        var plate = turn ? new Vector2(1.15f) : PlayerUIInitialSize;
        var row = turn ? PlayerUIInitialSize + new Vector2(0.2f) : PlayerUIInitialSize;
        if (Node.Scene is null)
        {
            chairImage.Scale = plate;
            cardHolderParent.Scale = row;
            return;
        }
        m_chairScale = Settle(m_chairScale, chairImage, chairImage.Scale, plate, static (n, v) => n.ScaleTo(v, 0.3f));
        m_rowScale = Settle(m_rowScale, cardHolderParent, cardHolderParent.Scale, row, static (n, v) => n.ScaleTo(v, 0.3f));
    }

    Tween<Vector2>? m_rowScale;
    Tween<Vector2>? m_rowMove;
    Tween<Vector2>? m_chairScale;

    /// <summary>
    /// Tweens a node's value to <paramref name="target"/> unless it is there or on its way there: every
    /// seat's turn ends at every publication, and a tween per seat each time was most of a move's tweens.
    /// A tween of the same value to elsewhere gives way to the new one.
    /// </summary>
    static Tween<Vector2>? Settle(Tween<Vector2>? running, Node node, Vector2 now, Vector2 target, Func<Node, Vector2, Tween<Vector2>> start)
    {
        var active = running is { IsActive: true };
        if (active ? Vector2.DistanceSquared(running!.EndValue, target) < 1e-8f : Vector2.DistanceSquared(now, target) < 1e-8f)
            return running;
        if (active)
            running!.Kill();
        return start(node, target);
    }

    /// <summary>How full the timer should be now.</summary>
    public float TimerTarget => Table is { HasNoTurnTimer: true } ? 1 : TableLayout.TimerFill((Now - startTimeStamp).TotalSeconds, Table?.MoveTimer ?? GameController.MoveTimerClient);

    protected override void Update()
    {
        // A round can end while the local seat still holds the turn: its buttons go with it.
        if ((moveButton.ActiveSelf || passButton.ActiveSelf) && !CanAct)
        {
            moveButton.SetActive(false);
            passButton.SetActive(false);
            ShowRefusal(null);
        }
        UpdateSeatMarks();
        UpdateMarkTip();
        var shortScreen = Host.Screen.Height < ShortScreenHeight;
        if (shortScreen != m_shortScreen && IsLocal)
        {
            m_shortScreen = shortScreen;
            var rowAt = cardHolderParent.AnchoredPosition;
            Place();
            cardHolderParent.AnchoredPosition = rowAt;
        }
        if (timerObject.ActiveSelf)
        {
            // Eased towards the whole-second value so the ring turns smoothly.
            var dt = Host.Time.DeltaTime;
            var target = TimerTarget;
            timerImage.FillAmount += (target - timerImage.FillAmount) * Math.Min(1f, dt / 0.2f);
            if (target <= 0)
                timerImage.FillAmount = 0;
        }
        if (turnHighlight.ActiveSelf)
        {
            var row = cardHolderParent;
            turnHighlight.AnchorMin = row.AnchorMin;
            turnHighlight.AnchorMax = row.AnchorMax;
            turnHighlight.AnchoredPosition = row.AnchoredPosition;
            var used = Math.Min(row.Size.X, row.ContentLength);
            turnHighlight.SizeDelta = new Vector2(used * row.Scale.X + 42, row.Size.Y * row.Scale.Y + 50);
        }
    }

    public void ShowTimer(bool show) => timerObject.SetActive(show);

    /// <summary>Whether this seat place holds a seat of the table (two- and three-seat tables leave places empty).</summary>
    public bool IsSeatUsed => Table is not { allPlayerUi.Length: > 0 } game || game.allPlayerUi.Contains(this);

    /// <summary>The explanation shown now, or null.</summary>
    public string? MarkTipShown => markTip.Parent!.ActiveSelf ? markTip.Text : null;

    /// <summary>The mark under the pointer, if any, says what it means just above itself.</summary>
    SeatMarkImage[]? m_marks;
    int m_countShown = -1;

    void UpdateMarkTip()
    {
        // Every frame: the marks are looked at without allocating.
        m_marks ??= [lastPlayed, crown, cardCountBadge, teamBadge, playerPicture];
        SeatMarkImage? hovered = null;
        foreach (var m in m_marks)
            if (m.IsHovered && m.ActiveInHierarchy)
            {
                hovered = m;
                break;
            }
        var back = markTip.Parent!;
        back.SetActive(hovered is not null);
        if (hovered is null)
            return;
        markTip.Text = hovered == playerPicture && timerObject.ActiveSelf ? TurnTip : hovered.Tip;
        var width = Math.Max(160, markTip.Layout(Host.TextMeasurer).Size.X + 24);
        back.SizeDelta = new Vector2(width, back.SizeDelta.Y);
        back.SetAsLastSibling();
        // Over the other seats (not over the panels drawn after them).
        if (Node.Parent is { } table)
        {
            var lastSeat = table.Children.Select((c, i) => (c, i)).Where(x => x.c.GetComponent<PlayerUI>() is not null).Max(x => x.i);
            if (Node.GetSiblingIndex() < lastSeat)
                Node.SetSiblingIndex(lastSeat);
        }
        var mark = hovered.WorldBounds;
        var screen = new Vector2(Host.Screen.Width, Host.Screen.Height);
        var x = Math.Clamp(mark.Center.X, width / 2 + 4, Math.Max(width / 2 + 4, screen.X - width / 2 - 4));
        var y = mark.Y - 22 < 20 ? mark.Bottom + 20 : mark.Y - 20;
        back.WorldPosition = new Vector2(x, y);
    }

    // Read from the hand and the table every frame: the badges follow whatever changed them.
    void UpdateSeatMarks()
    {
        chairImage.SetActive(IsSeatUsed);
        var cards = _myController?.carDeck.Count ?? 0;
        var showCount = !IsLocal && _myController is not null && cards > 0 && !IsCompressed;
        cardCountBadge.SetActive(showCount);
        if (showCount)
        {
            var last = cards == 1;
            if (cards != m_countShown)
            {
                m_countShown = cards;
                cardCount.Text = last ? LastCardWarning : cards.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            cardCountBadge.Color = last ? LastCardColour : CountColour;
            cardCountBadge.SizeDelta = new Vector2(last ? 78 : 40, 26);
            cardCountBadge.Tip = last ? LastCardTip : CountTip;
        }
        var teams = Table is { Mode: GamePlayType.TwoVTwo } && _myController is not null;
        teamBadge.SetActive(teams);
        if (teams)
        {
            // Seats 0 and 2 play against seats 1 and 3.
            var teamA = _myController!.playerNumber % 2 == 0;
            teamLabel.Text = teamA ? "Team A" : "Team B";
            teamBadge.Tip = teamA ? "Team A: plays with the seat across the table" : "Team B: plays with the seat across the table";
            teamBadge.Color = teamA ? TeamAColour : TeamBColour;
        }
    }

    /// <summary>
    /// Shows or hides the crown. Shown, it drops in from below, overshoots, settles while spinning, then
    /// pulses every 3.5 s while its shine turns a full circle every 4 s.
    /// </summary>
    public void HideShowCrown(bool enable)
    {
        if (Node.Scene is not null)
        {
            Host.Tweens.Kill(crown);
            Host.Tweens.Kill(crownShine);
            CancelInvoke("CrownPunch");
            CancelInvoke("CrownShine");
        }
        crown.Scale = Vector2.One;
        crown.AnchoredPosition = CrownPlace;
        crown.Rotation = 0;
        crownShine.Rotation = 0;
        crown.SetActive(enable);
        if (!enable || Node.Scene is null)
            return;
        // y grows downwards: "below" is +y.
        crown.AnchoredPosition = CrownPlace + new Vector2(0, 130);
        crown.Rotation = 180;
        crown.MoveTo(CrownPlace + new Vector2(0, -60), 0.7f).SetEase(Ease.OutSine);
        crown.MoveTo(CrownPlace, 0.37f).SetDelay(0.7f);
        crown.RotateTo(720, 0.95f).OnComplete(() => crown.Rotation = 0);
        InvokeRepeating("CrownPunch", 1.5, 3.5, () => crown.PunchScale(new Vector2(0.4f), 1.5f));
        Invoke("CrownShine", 1.5, () => crownShine.RotateTo(360, 4).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart));
    }

    /// <summary>Tints the picture over 0.1 s: white while the player is connected, red while away.</summary>
    public void ShowPlayerConnectivityStatus(Status status)
    {
        Color target;
        if (status == Status.Online) target = ConnectedTint;
        else if (status == Status.Ofline) target = DisconnectedTint;
        else return;
        if (Node.Scene is null)
        {
            playerPicture.Color = target;
            return;
        }
        Host.Tweens.Kill(playerPicture);
        Host.Tweens.Play(new Tween<Color>(playerPicture, () => playerPicture.Color, c => playerPicture.Color = c, target, ConnectivityTintSeconds, LerpColour).SetEase(Ease.Linear));
    }

    static Color LerpColour(Color a, Color b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }

    /// <summary>A chat text for this seat's player, shown in the bubble for a few seconds.</summary>
    public void ChatMessageRecieved(string playerId, string message)
    {
        if (!string.IsNullOrEmpty(playerId) && playerId == playerFirebaseID)
            myChatBubble.ShowBubble(message);
    }

    public void ShowEmoji(EmojiType emojiType) =>
        myChatBubble.ShowEmojiBubble(Resources?.Load<Sprite>("Emoji/" + emojiType));

    public void EnableLastPlayed(IReadOnlyList<PlayerUI?> allPlayers)
    {
        foreach (var ui in allPlayers)
            ui?.lastPlayed.SetActive(false);
        lastPlayed.SetActive(_myController is not { isLocalPlayer: true });
    }

    public void DisableLastPlayed() => lastPlayed.SetActive(false);

    public void ShowChatButton(bool show) => chatButton.SetActive(show);

    public void ShowCardHolderBlocker(bool show) => cardHolderUIBlocker.SetActive(show);

    public void ShowRequestCard(string cardName)
    {
        var path = "cardsTextures/suite_0/" + cardName;
        myChatBubble.ShowRequestCardBubble(path, Resources?.Load<Sprite>(path));
    }

    public void HideRequestCard() => myChatBubble.HideRequestCardBubble();
}
