using Ascent.Engine.Ui;
using Ascent.Game.Records;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// A player's card: name and win counts (casual wins as trophies, tournament solo and 2 v 2 wins), and at
/// the table the friend and mute buttons, which the main menu never shows.
/// </summary>
public sealed class PlayerProfilePanal : BasicMenu
{
    public const float m_maxAllowedHeight = 298;

    public Label playerName { get; init; } = null!;
    public Label soloScore { get; init; } = null!;
    public Label twoVTwoScore { get; init; } = null!;
    public Label trophiesScore { get; init; } = null!;
    public Button btnFriend { get; init; } = null!;
    public Button btnMute { get; init; } = null!;

    string m_playerId = "";
    public string ShownPlayerId => m_playerId;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake() => btnFriend.SetActive(false);

    /// <summary>The card closes; it is not a view of the stack.</summary>
    public override void OnBackPressed() => Node.SetActive(false);

    // Shown over whatever view is on top, so the key is the card's while it is open.
    protected override bool OwnsBackKey => Node.ActiveInHierarchy;

    public void Initialize(PlayerProfileModel playerModel)
    {
        playerName.Text = playerModel.playerName;
        m_playerId = playerModel.playerFirebaseId;
        soloScore.Text = twoVTwoScore.Text = trophiesScore.Text = "";
        var local = Factory?.UserDataManager?.UserData;
        var isLocal = local is not null && local.playerFirebaseId == m_playerId;
        if (isLocal)
            ShowWins(local!.gamesWinData);
        else if (Factory?.GameWinDataHandler is { } wins)
        {
            var asked = m_playerId;
            wins.GetPlayerGameWinData(asked, data =>
            {
                // A late answer for a card that now shows someone else is dropped.
                if (asked == m_playerId && !Node.IsDestroyed)
                    ShowWins(data);
            });
        }
        var inRoom = Factory?.NetworkManager?.IsInRoom() ?? false;
        btnFriend.SetActive(inRoom && !isLocal);
        btnMute.SetActive(inRoom && !isLocal);
    }

    public void ShowWins(GamesWinData wins)
    {
        trophiesScore.Text = MenuFormats.WinCount(wins.casual.twovtwo + wins.casual.solo);
        soloScore.Text = MenuFormats.WinCount(wins.tournament.solo);
        twoVTwoScore.Text = MenuFormats.WinCount(wins.tournament.twovtwo);
    }
}
