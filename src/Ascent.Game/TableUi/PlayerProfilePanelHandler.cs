using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Records;
using Ascent.Game.Social;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table's player cards: one card per seat place, opened by a tap on that seat's name, over a
/// full-screen blocker whose tap closes it. At the table the card offers the friend request and the mute
/// of that player's chat.
/// </summary>
public sealed class PlayerProfilePanelHandler : Behaviour
{
    public static readonly Vector2 CardSize = new(420, 240);
    static readonly Color CardColour = new(20, 60, 40);
    static readonly Color ButtonText = new(30, 30, 30);
    static readonly Color TextColour = new(250, 235, 190);

    public Button blocker { get; private set; } = null!;
    /// <summary>One place per seat place, in the order of the table's seat views.</summary>
    public Node[] players { get; private set; } = [];
    public PlayerProfilePanal[] m_playerProfilePanel { get; private set; } = [];
    /// <summary>The seat buttons that open the cards (over each seat's name).</summary>
    public Button[] seatButtons { get; private set; } = [];
    public int m_currentPlayerIndex { get; private set; } = -1;

    PlayerUI[] m_seats = [];

    public static PlayerProfilePanelHandler Build(Node table, PlayerUI[] seats, TableChat chat)
    {
        var root = table.AddChild(new Node("PlayerProfilePanelHandler")).Stretch();
        var handler = root.AddComponent(new PlayerProfilePanelHandler());
        handler.m_seats = seats;
        handler.blocker = root.AddChild(new Button("blocker") { Color = new Color(0, 0, 0, 90) }).Stretch();
        handler.blocker.Clicked += handler.HidePlayerProfile;
        handler.blocker.SetActive(false);
        handler.players = new Node[seats.Length];
        handler.m_playerProfilePanel = new PlayerProfilePanal[seats.Length];
        handler.seatButtons = new Button[seats.Length];
        for (var i = 0; i < seats.Length; i++)
        {
            var place = handler.players[i] = root.AddChild(Place(seats[i].Side));
            var card = handler.m_playerProfilePanel[i] = BuildCard(place);
            card.Chat = chat;
            card.Closed += handler.HidePlayerProfile;
            place.SetActive(false);
            var index = i;
            // Transparent, over the name only, so the seat's marks keep their own tips.
            var open = handler.seatButtons[i] = seats[i].playerName.AddChild(new Button("profileButton") { Color = Color.Transparent }).Stretch();
            open.Clicked += () => handler.ShowSeatProfile(index);
        }
        return handler;
    }

    // A running hint lifts a seat's plate, with this button, above the table; the hint's tap on the plate
    // must reach the plate, so that seat's button steps aside meanwhile.
    protected override void Update()
    {
        for (var i = 0; i < seatButtons.Length; i++)
        {
            var lifted = !ReferenceEquals(m_seats[i].chairImage.Parent, m_seats[i].Node);
            if (seatButtons[i].ActiveSelf == lifted)
                seatButtons[i].SetActive(!lifted);
        }
    }

    /// <summary>Opens the card of the player at seat place <paramref name="index"/>; an empty or computer seat opens nothing.</summary>
    public void ShowSeatProfile(int index)
    {
        if (index < 0 || index >= m_seats.Length || m_seats[index].Table is null || m_seats[index].myController?.model is not { isAi: false } seat)
            return;
        ShowPlayerProfile(index, new PlayerProfileModel(seat.playerFirebaseId) { playerName = seat.playerName, playerFacebookId = seat.playerFacebookId });
    }

    public void ShowPlayerProfile(int playerIndex, PlayerProfileModel playerModel)
    {
        if (playerIndex < 0 || playerIndex >= players.Length)
            return;
        if (m_currentPlayerIndex >= 0 && m_currentPlayerIndex != playerIndex)
            players[m_currentPlayerIndex].SetActive(false);
        blocker.SetActive(true);
        m_currentPlayerIndex = playerIndex;
        players[playerIndex].SetActive(true);
        var card = m_playerProfilePanel[playerIndex];
        card.Node.SetActive(true);
        card.Initialize(playerModel);
    }

    public void HidePlayerProfile()
    {
        blocker.SetActive(false);
        if (m_currentPlayerIndex >= 0)
            players[m_currentPlayerIndex].SetActive(false);
        m_currentPlayerIndex = -1;
    }

    /// <summary>The shown card, or null.</summary>
    public PlayerProfilePanal? CurrentCard => m_currentPlayerIndex >= 0 ? m_playerProfilePanel[m_currentPlayerIndex] : null;

    // Beside its seat, towards the middle of the table, inside a 1024x600 window.
    static Node Place(SeatSide side)
    {
        var (anchor, offset) = side switch
        {
            SeatSide.Bottom => (new Vector2(0.5f, 1), new Vector2(0, -220)),
            SeatSide.Right => (new Vector2(1, 0.5f), new Vector2(-250, 0)),
            SeatSide.Top => (new Vector2(0.5f, 0), new Vector2(0, 110)),
            _ => (new Vector2(0, 0.5f), new Vector2(250, 0)),
        };
        return new Node("place_" + side) { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = offset, SizeDelta = CardSize };
    }

    static PlayerProfilePanal BuildCard(Node place)
    {
        var card = place.AddChild(new Image("PlayerProfile") { Color = CardColour }).Stretch();
        var name = Text(card, "PlayerName", "", 20, 14, 300, 40, 30);
        Text(card, "TrophiesLabel", "Casual wins", 20, 70, 260, 34);
        Text(card, "SoloLabel", "Tournament Solo wins", 20, 110, 260, 34);
        Text(card, "TwoVTwoLabel", "Tournament 2 v 2 wins", 20, 150, 260, 34);
        var close = AddButton(card, "btn_CloseProfile", "✕", 360, 10, 48, 40, 22);
        var panel = card.AddComponent(new PlayerProfilePanal
        {
            playerName = name,
            trophiesScore = Text(card, "TrophiesScore", "", 290, 70, 110, 34, 24, HorizontalAlignment.Right),
            soloScore = Text(card, "SoloScore", "", 290, 110, 110, 34, 24, HorizontalAlignment.Right),
            twoVTwoScore = Text(card, "TwoVTwoScore", "", 290, 150, 110, 34, 24, HorizontalAlignment.Right),
            btnFriend = AddButton(card, "btnFriend", PlayerProfilePanal.AddFriendText, 20, 192, 180, 40, 18),
            btnMute = AddButton(card, "btnMute", PlayerProfilePanal.MuteText, 220, 192, 180, 40, 18),
        });
        panel.BackButton = close;
        return panel;
    }

    static Button AddButton(Node parent, string name, string text, float x, float y, float width, float height, float fontSize)
    {
        var button = parent.AddChild(new Button(name) { Color = PlayerProfilePanal.NormalStateColour }).SetRect(x, y, width, height);
        button.AddChild(new Label("Text", text) { FontSize = fontSize, Color = ButtonText, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        return button;
    }

    static Label Text(Node parent, string name, string text, float x, float y, float width, float height, float fontSize = 22, HorizontalAlignment align = HorizontalAlignment.Left) =>
        parent.AddChild(new Label(name, text) { FontSize = fontSize, Color = TextColour, HorizontalAlignment = align, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false })
            .SetRect(x, y, width, height);
}
