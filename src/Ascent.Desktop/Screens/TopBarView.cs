using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using static Ascent.Desktop.Screens.MenuWidgets;

namespace Ascent.Desktop.Screens;

/// <summary>Builds the top bar: the profile strip with today's games and the player's card, and the settings button.</summary>
static class TopBarView
{
    public const float Height = 72;

    public static Node Build()
    {
        var bar = new Node("TopBar");
        bar.AnchorMin = new(0, 0);
        bar.AnchorMax = new(1, 0);
        bar.Pivot = new(0.5f, 0);
        bar.SizeDelta = new(0, Height);
        bar.AnchoredPosition = Vector0;
        var background = bar.AddChild(new Image("Background") { Color = new Color(6, 36, 22, 230) }).Stretch();
        var profile = bar.AddChild(new Node("Profile")).SetRect(0, 0, 900, Height);
        var profileButton = profile.AddChild(new Button("btn_profile") { Color = new Color(0, 0, 0, 0) }).SetRect(10, 6, 260, 60);
        var name = AddText(profileButton, "DisplayName", "", 8, 2, 250, 30, 24);
        var wins = AddText(profile, "Wins", "", 18, 38, 120, 26, 17);
        var losses = AddText(profile, "Losses", "", 140, 38, 130, 26, 17);
        var points = AddText(profile, "Points", "", 290, 22, 170, 30, 20);
        var record = profile.AddChild(new Button("btn_gameRecord") { Color = new Color(0, 0, 0, 90) }).SetRect(470, 4, 190, 64);
        var games = record.AddChild(new Label("GamesPlayed", "") { Color = TextColour, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        var note = bar.AddChild(new Button("GameRecordNote") { Color = new Color(30, 30, 30, 240) }).SetRect(470, Height + 6, 380, 64);
        note.AddChild(new Label("Text", "Counted games played today / allowed today.\nTap to close.") { FontSize = 18, Color = TextColour, VerticalAlignment = VerticalAlignment.Middle, RaycastTarget = false }).Stretch(10, 4, 10, 4);
        var card = BuildCard(bar);
        var settings = AddButton(bar, "btn_Settings", "Settings", 0, 10, 150, 52);
        settings.AnchorMin = settings.AnchorMax = settings.Pivot = new(1, 0);
        settings.AnchoredPosition = new(-16, 10);
        var strip = profile.AddComponent(new UserProfilePanelUi
        {
            displayName = name, playerTickets = wins, playerMoney = losses, playerPoints = points, txt_GamesPlayed = games,
            btn_gameRecord = record, btn_profile = profileButton, gameRecordInfoObject = note, m_playerProfile = card,
        });
        _ = strip;
        bar.AddComponent(new TopPanelUI { profile = profile, btn_Settings = settings, background = background, gameRecordCounter = record });
        return bar;
    }

    static readonly System.Numerics.Vector2 Vector0 = System.Numerics.Vector2.Zero;

    static PlayerProfilePanal BuildCard(Node bar)
    {
        var card = bar.AddChild(new Image("PlayerProfile") { Color = new Color(20, 60, 40) }).SetRect(10, Height + 6, 420, 240);
        var name = AddText(card, "PlayerName", "", 20, 14, 300, 40, 30);
        AddText(card, "TrophiesLabel", "Casual wins", 20, 70, 260, 34);
        AddText(card, "SoloLabel", "Tournament Solo wins", 20, 110, 260, 34);
        AddText(card, "TwoVTwoLabel", "Tournament 2 v 2 wins", 20, 150, 260, 34);
        var close = AddButton(card, "btn_CloseProfile", "✕", 360, 10, 48, 40);
        var panel = card.AddComponent(new PlayerProfilePanal
        {
            playerName = name,
            trophiesScore = AddText(card, "TrophiesScore", "", 290, 70, 110, 34, 24, HorizontalAlignment.Right),
            soloScore = AddText(card, "SoloScore", "", 290, 110, 110, 34, 24, HorizontalAlignment.Right),
            twoVTwoScore = AddText(card, "TwoVTwoScore", "", 290, 150, 110, 34, 24, HorizontalAlignment.Right),
            btnFriend = AddButton(card, "btnFriend", "Add Friend", 20, 192, 180, 40, 18),
            btnMute = AddButton(card, "btnMute", "Mute", 220, 192, 180, 40, 18),
        });
        panel.BackButton = close;
        return panel;
    }
}
