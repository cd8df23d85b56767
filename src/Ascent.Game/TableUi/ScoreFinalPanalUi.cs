/*
 * Lays a dimmed cover and a winner card over the table at the end of a game. Build makes the nodes
 * once and leaves them hidden; Show looks up the seat that won the last round, fills the card from
 * that player's model and score, and brings the panel to the front. The button and the key both
 * end in Hide, the key by way of OnKey and a click on the button. IsShowing is what RoundEndPanels
 * reads to find the panel on top and send it keys.
 */
using System.Globalization;
using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Session;

namespace Ascent.Game.TableUi;

/// <summary>The end of a game: the last round's winner with level, picture and total, over the score panel until continued (Enter).</summary>
public sealed class ScoreFinalPanalUi : Behaviour
{
    public const string ContinueText = "Continue";
    /// <summary>
    /// The leading space parts it from the number: a total of 12 reads "12 Points!".
    /// </summary>
    public const string PointsSuffix = " Points!";
    /// <summary>
    /// Used both for the button's label and for the test in OnKey, so the two stay in step.
    /// </summary>
    public const Key ContinueKey = Key.Enter;

    // The panel shows the winner of the game's last round, who is not always the player with the most points.
    public const string HeaderText = "ROUND WINNER";

    /// <summary>
    /// This and the view properties below are filled by Build alone; a panel made with the
    /// constructor only would still hold nulls here.
    /// </summary>
    Image m_card = null!;
    public Image m_background { get; private set; } = null!;
    public Label Score { get; private set; } = null!;
    public Button continueBtn { get; private set; } = null!;
    public Image profilePic { get; private set; } = null!;
    public Label profileInitial { get; private set; } = null!;
    public Label playerName { get; private set; } = null!;
    public Label playerWins { get; private set; } = null!;

    /// <summary>
    /// Show and Hide change it together with the node's active state; RoundEndPanels wants both
    /// before it counts the panel as up.
    /// </summary>
    public bool IsShowing { get; private set; }

    public static ScoreFinalPanalUi Build(Node table)
    {
        // Anchors from zero to one with no extra size stretch the node over the whole table.
        var node = table.AddChild(new Node("GameEndScores") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var panel = node.AddComponent(new ScoreFinalPanalUi());
        // As a raycast target the cover takes the pointer over the full area, while the card above
        // it does not.
        panel.m_background = node.AddChild(new Image("background") { Color = new Color(0, 0, 0, 150), AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, RaycastTarget = true });
        var card = panel.m_card = node.AddChild(new Image("card", PanelSprites.Outlined(node, 520, 460, 26, new Color(10, 34, 26), new Color(242, 190, 50), 4)) { SizeDelta = new Vector2(520, 460), RaycastTarget = false });
        card.AddChild(new Label("winner", HeaderText) { FontSize = 30, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(480, 40), AnchoredPosition = new Vector2(0, -185), Color = new Color(242, 190, 50) });
        panel.profilePic = card.AddChild(new Image("profilePic", PanelSprites.Disc(node)) { SizeDelta = new Vector2(120, 120), AnchoredPosition = new Vector2(0, -90), RaycastTarget = false });
        // A child of the picture, stretched over it, so the letter sits on the disc and moves and
        // scales with the card.
        panel.profileInitial = panel.profilePic.AddChild(new Label("initial") { FontSize = 64, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        panel.playerName = card.AddChild(new Label("playerName") { FontSize = 38, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, SizeDelta = new Vector2(480, 50), AnchoredPosition = new Vector2(0, 5) });
        panel.playerWins = card.AddChild(new Label("playerWins") { FontSize = 26, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, SizeDelta = new Vector2(480, 36), AnchoredPosition = new Vector2(0, 50), Color = new Color(170, 210, 190) });
        panel.Score = card.AddChild(new Label("Score") { FontSize = 44, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, SizeDelta = new Vector2(480, 56), AnchoredPosition = new Vector2(0, 105), Color = new Color(255, 220, 120) });
        panel.continueBtn = card.AddChild(new Button("continueBtn", PanelSprites.Rounded(node, 260, 60, 16)) { Color = new Color(36, 150, 80), SizeDelta = new Vector2(260, 60), AnchoredPosition = new Vector2(0, 180) });
        panel.continueBtn.AddChild(new Label("label", RoundEndPanels.WithKey(ContinueText, ContinueKey)) { FontSize = 28, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        // Continuing only hides this panel; a score panel below it is left as it is and becomes
        // the top one.
        panel.continueBtn.Clicked += panel.Hide;
        node.SetActive(false);
        return panel;
    }

    /// <summary>A key while the panel is on top (the table sends it); true when it is the panel's key.</summary>
    public bool OnKey(Key key)
    {
        // False tells the caller that the key was not used, which also covers Enter while the
        // panel is hidden.
        if (key != ContinueKey || !IsShowing)
            return false;
        // Goes through the button, so the key runs the same Clicked handlers as the pointer.
        continueBtn.Click();
        return true;
    }

    /// <summary>The level shown for a number of wins.</summary>
    public static string Level(int wins) => "Level " + (wins + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills the panel with the last round's winner and shows it.</summary>
    public void Show(GameController game)
    {
        var seat = game.GetLastRoundWinningPlayer();
        // With no valid winner, such as a negative seat, nothing is filled or shown and the panel
        // keeps its present state.
        if (seat < 0 || seat >= game.allPlayers.Count)
            return;
        var winner = game.allPlayers[seat];
        var model = winner.model;
        playerName.Text = model.playerName;
        // The table knows no other player's profile record; a player without a known win count is at the first level.
        playerWins.Text = Level(0);
        // The first id that is not empty wins; with neither, pictureId is empty and the colour
        // below is worked out from the name instead.
        var pictureId = model.playerFacebookId.Length > 0 ? model.playerFacebookId : model.playerFirebaseId;
        // The colour the seat already has at the table comes first, so the player looks the same
        // in both places; only without one is it derived from the id or name.
        profilePic.Color = game.SeatUi(winner)?.PictureColour ?? PanelSprites.PictureColour(pictureId.Length > 0 ? pictureId : model.playerName);
        profileInitial.Text = PanelSprites.Initial(model.playerName);
        // Colour and initial are set before this call, which gets the picture, the letter and an
        // id that may be empty.
        Ascent.Game.Records.ProfilePicture.Show(profilePic, profileInitial, pictureId);
        Score.Text = game.GetScore(seat).total.ToString(CultureInfo.InvariantCulture) + PointsSuffix;
        IsShowing = true;
        Node.SetActive(true);
        // RoundEndPanels.Top takes the last child that is up, so being last is what gives this
        // panel the keys.
        Node.SetAsLastSibling();
        // The card starts at 0.6 of its size on every showing and grows to 1 in 0.4 s; OutBack
        // carries it slightly past 1 before it settles.
        m_card.Scale = new Vector2(0.6f);
        Host.Tweens.Play(Tween.ScaleTo(m_card, 1, 0.4f).SetEase(Ease.OutBack));
    }

    public void Hide()
    {
        IsShowing = false;
        Node.SetActive(false);
    }
}
