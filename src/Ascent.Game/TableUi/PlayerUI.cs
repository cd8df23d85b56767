using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Rules;
using Ascent.Rules.Hand;

namespace Ascent.Game.TableUi;

/// <summary>
/// One seat place on the table: name, score, buttons, turn highlight, crown, last-played marker and
/// request bubble, held as nodes so the state can be read without a window. The table view draws it.
/// </summary>
public sealed class PlayerUI : Behaviour, IHandView
{
    PlayerController? _myController;

    public Button moveButton { get; private set; } = null!;
    public Button passButton { get; private set; } = null!;
    public Node crown { get; private set; } = null!;
    public Node lastPlayed { get; private set; } = null!;
    public Node timerObject { get; private set; } = null!;
    public Node chatButton { get; private set; } = null!;
    public Node cardHolderUIBlocker { get; private set; } = null!;
    public Node turnHighlight { get; private set; } = null!;
    public Label playerName { get; private set; } = null!;
    public Label playerScore { get; private set; } = null!;
    public Label requestCard { get; private set; } = null!;

    public string playerFirebaseID { get; set; } = "";

    /// <summary>Card views currently laid out in the row (one per card of the hand).</summary>
    public int CardViewCount { get; private set; }

    public bool IsCompressed { get; private set; }

    public PlayerController? myController => _myController;

    /// <summary>Builds the seat place with its parts under a node of that name.</summary>
    public static PlayerUI Build(Node parent, string name)
    {
        var node = parent.AddChild(new Node(name));
        var ui = node.AddComponent(new PlayerUI());
        ui.moveButton = node.AddChild(new Button("moveButton"));
        ui.passButton = node.AddChild(new Button("passButton"));
        ui.crown = node.AddChild(new Node("crown"));
        ui.lastPlayed = node.AddChild(new Node("lastPlayed"));
        ui.timerObject = node.AddChild(new Node("timerObject"));
        ui.chatButton = node.AddChild(new Node("chatButton"));
        ui.cardHolderUIBlocker = node.AddChild(new Node("cardHolderUIBlocker"));
        ui.turnHighlight = node.AddChild(new Node("glowImage"));
        ui.playerName = node.AddChild(new Label("playerName"));
        ui.playerScore = node.AddChild(new Label("playerScore"));
        ui.requestCard = node.AddChild(new Label("requestCard"));
        foreach (var part in new Node[] { ui.moveButton, ui.passButton, ui.crown, ui.lastPlayed, ui.timerObject, ui.cardHolderUIBlocker, ui.turnHighlight, ui.requestCard })
            part.SetActive(false);
        ui.moveButton.Clicked += ui.MoveButtonPressed;
        ui.passButton.Clicked += ui.PassButtonPressed;
        return ui;
    }

    public bool IsMoveButtonShown => moveButton.ActiveSelf;
    public bool IsPassButtonShown => passButton.ActiveSelf;
    public bool IsTurnHighlighted => turnHighlight.ActiveSelf;
    public bool IsCrownShown => crown.ActiveSelf;

    public void Init(PlayerController controller) => _myController = controller;

    public PlayerController? GetPlayerController() => _myController;

    public void SetNameAndScore(string plName, int plScore)
    {
        playerName.Text = plName;
        playerScore.Text = "(" + plScore + ")";
    }

    public void SetUiWithProfile()
    {
        if (_myController is { } c)
            playerName.Text = c.model.playerName;
    }

    // Only the local player's seat ever shows the buttons.
    public void ShowHideMoveButton(bool shouldShow) => moveButton.SetActive(shouldShow && _myController is { isLocalPlayer: true });

    public void ShowHidePassButton(bool shouldShow) => passButton.SetActive(shouldShow && _myController is { isLocalPlayer: true });

    public void MoveButtonPressed() => _myController?.FinaliseAndThrowMove(true);

    public void PassButtonPressed() => _myController?.PassMove(true, false);

    /// <summary>A tap on the card at this place of the row, as the card view reports it.</summary>
    public void TapCard(int index)
    {
        var hand = _myController?.carDeck;
        if (hand is null || index < 0 || index >= hand.Count)
            return;
        var card = hand.Deck[index];
        if (card.IsCardSelected)
        {
            card.IsCardSelected = false;
            card.Clicked(static _ => { });
            return;
        }
        card.Clicked(ok =>
        {
            if (ok)
                card.IsCardSelected = true;
        });
    }

    public void RefreshPlayerUi() => CardViewCount = _myController?.carDeck?.Count ?? 0;

    public void Reset()
    {
        CardViewCount = 0;
        lastPlayed.SetActive(false);
    }

    public void HighlightCardWithIndex(int index)
    {
    }

    public void CompressCards() => IsCompressed = true;

    public void UnCompressCards()
    {
        IsCompressed = false;
        RefreshPlayerUi();
    }

    public void SetTurnHighlight(bool setHighlight)
    {
        turnHighlight.SetActive(setHighlight);
        timerObject.SetActive(setHighlight);
    }

    public void ShowTimer(bool show) => timerObject.SetActive(show);

    public void HideShowCrown(bool enable) => crown.SetActive(enable);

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
        requestCard.Text = "cardsTextures/suite_0/" + cardName;
        requestCard.SetActive(true);
    }

    public void HideRequestCard() => requestCard.SetActive(false);
}
