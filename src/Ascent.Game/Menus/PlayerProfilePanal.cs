using Ascent.Engine.Ui;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Social;

namespace Ascent.Game.Menus;

/// <summary>
/// A player's card: name and win counts (casual wins as trophies, tournament solo and 2 v 2 wins), and at
/// the table the friend and mute buttons, which the main menu never shows.
/// </summary>
public sealed class PlayerProfilePanal : BasicMenu
{
    public const float m_maxAllowedHeight = 298;
    public const string AddFriendText = "Add Friend";
    public const string RequestSentText = "Request Sent";
    public const string RequestReceivedText = "Request Received";
    public const string FriendText = "Friend";
    public const string MutedText = "Muted";
    public const string MuteText = "Mute";
    // The scene's "NormalState" / "FriendState" / "UnMuteBG" backgrounds, as colours.
    public static readonly Color NormalStateColour = new(240, 190, 60);
    public static readonly Color FriendStateColour = new(150, 170, 150);
    public static readonly Color UnMuteColour = new(200, 80, 70);

    public Label playerName { get; init; } = null!;
    public Label soloScore { get; init; } = null!;
    public Label twoVTwoScore { get; init; } = null!;
    public Label trophiesScore { get; init; } = null!;
    public Button btnFriend { get; init; } = null!;
    public Button btnMute { get; init; } = null!;

    /// <summary>The table's chat whose mute list the mute button changes; none outside a table.</summary>
    public TableChat? Chat { get; set; }

    /// <summary>Told when the card closes itself (its close button or the back key).</summary>
    public event Action? Closed;

    string m_playerId = "";
    public string ShownPlayerId => m_playerId;
    FriendsManager? m_friends;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    static Label? Caption(Button button) => button.FindDescendant<Label>("Text");
    public string FriendButtonText => Caption(btnFriend)?.Text ?? "";
    public string MuteButtonText => Caption(btnMute)?.Text ?? "";

    protected override void Awake()
    {
        btnFriend.Clicked += () => Factory?.FriendsManager?.InitFriendList(m_playerId);
        btnMute.Clicked += MuteChatPressed;
        btnFriend.SetActive(false);
    }

    /// <summary>The card closes; it is not a view of the stack.</summary>
    public override void OnBackPressed()
    {
        Node.SetActive(false);
        Closed?.Invoke();
    }

    // Shown over whatever view is on top, so the key is the card's while it is open.
    protected override bool OwnsBackKey => Node.ActiveInHierarchy;

    protected override void OnDisable()
    {
        base.OnDisable();
        Unfollow();
    }

    protected override void OnDestroy() => Unfollow();

    void Unfollow()
    {
        m_friends?.RemoveDelegate(OnFriendsUpdated);
        m_friends = null;
    }

    public void Initialize(PlayerProfileModel playerModel)
    {
        Unfollow();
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
        var actions = inRoom && !isLocal;
        btnFriend.SetActive(actions);
        btnMute.SetActive(actions);
        if (!actions)
            return;
        m_friends = Factory?.FriendsManager;
        m_friends?.AddDelegate(OnFriendsUpdated);
        UpdateFriendButton();
        if (Chat is not null)
            SetMuted(Chat.IsPlayerMuted(m_playerId));
    }

    void OnFriendsUpdated(FriendsDelegateEventType _) => UpdateFriendButton();

    void UpdateFriendButton()
    {
        var entry = m_friends?.GetFriendById(m_playerId);
        btnFriend.Interactable = entry is null;
        btnFriend.Color = entry is null ? NormalStateColour : FriendStateColour;
        var text = entry?.state switch
        {
            null => AddFriendText,
            State.Send => RequestSentText,
            State.Recived => RequestReceivedText,
            State.Friend => FriendText,
            _ => null,
        };
        if (text is not null && Caption(btnFriend) is { } caption)
            caption.Text = text;
    }

    public void MuteChatPressed()
    {
        if (Chat is null || m_playerId.Length == 0)
            return;
        Chat.AddOrRemoveMutePlayer(m_playerId);
        SetMuted(Chat.IsPlayerMuted(m_playerId));
    }

    public void SetMuted(bool isMuted)
    {
        btnMute.Color = isMuted ? UnMuteColour : NormalStateColour;
        if (Caption(btnMute) is { } caption)
            caption.Text = isMuted ? MutedText : MuteText;
    }

    public void ShowWins(GamesWinData wins)
    {
        trophiesScore.Text = MenuFormats.WinCount(wins.casual.twovtwo + wins.casual.solo);
        soloScore.Text = MenuFormats.WinCount(wins.tournament.solo);
        twoVTwoScore.Text = MenuFormats.WinCount(wins.tournament.twovtwo);
    }
}
