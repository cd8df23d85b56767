/*
 * Lays out one row of the score panel and fills it with a player's results. Build creates the node
 * tree and assigns the component's parts, which are null until then, so rows come from Build, and
 * Init, SetRoundHistory and SetPicture may be called only afterwards. Those three write straight
 * into the labels and the picture. No score is kept in a field: the label text is the only state,
 * and the getters read it back, turning the two numbers into integers through Parse.
 */
using System.Globalization;
using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>One player's line on the score panel: picture, name, the totals after each round so far, the round's points and the total.</summary>
public sealed class PlayerScoreCellUi : Behaviour
{
    public Image background { get; private set; } = null!;
    public Image playerImg { get; private set; } = null!;
    public Label playerInitial { get; private set; } = null!;
    public Label playerName { get; private set; } = null!;
    public Label playerScore { get; private set; } = null!;
    public Label totalPlayerScore { get; private set; } = null!;
    /// <summary>The totals after each round of the game, oldest first, under the name.</summary>
    public Label roundHistory { get; private set; } = null!;

    /// <summary>
    /// The height must exceed 16, since the picture is a square with 8 units left free above and
    /// below. With height 64 it is 48 wide, spans 12 to 60 from the left edge, and the name starts
    /// at 72.
    /// </summary>
    public static PlayerScoreCellUi Build(Node parent, string name, float width, float height)
    {
        var node = parent.AddChild(new Node(name) { SizeDelta = new Vector2(width, height) });
        var cell = node.AddComponent(new PlayerScoreCellUi());
        // Added first so that the other parts draw over it.
        cell.background = node.AddChild(new Image("background", PanelSprites.Rounded(node, (int)width, (int)height, 12)) { Color = new Color(28, 72, 52), SizeDelta = new Vector2(width, height), RaycastTarget = false });
        var picture = height - 16;
        cell.playerImg = node.AddChild(new Image("playerImg", PanelSprites.Disc(node)) { SizeDelta = new Vector2(picture, picture), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(12 + picture / 2, 0), RaycastTarget = false });
        cell.playerInitial = cell.playerImg.AddChild(new Label("initial") { FontSize = picture * 0.55f, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        // The 190 taken off the width keeps the name clear of both number columns: the total
        // reaches 100 units in from the right edge (16 + 84) and the round's points 174 (104 +
        // 70), which leaves a gap of 16. Changing either column means changing this number here
        // and in the round history.
        var nameLeft = 24 + picture;
        // The name a little above the middle, the round history in small type below it.
        cell.playerName = node.AddChild(new Label("playerName") { FontSize = 28, WordWrap = false, VerticalAlignment = VerticalAlignment.Middle, SizeDelta = new Vector2(width - nameLeft - 190, 40), Pivot = new Vector2(0, 0.5f), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(nameLeft, -10), ClipChildren = false });
        cell.roundHistory = node.AddChild(new Label("roundHistory") { FontSize = 16, WordWrap = false, VerticalAlignment = VerticalAlignment.Middle, Color = new Color(170, 200, 185), SizeDelta = new Vector2(width - nameLeft - 190, 22), Pivot = new Vector2(0, 0.5f), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(nameLeft, 22) });
        cell.playerScore = node.AddChild(new Label("playerScore") { FontSize = 24, WordWrap = false, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Middle, Color = new Color(150, 220, 170), SizeDelta = new Vector2(70, height), Pivot = new Vector2(1, 0.5f), AnchorMin = new Vector2(1, 0.5f), AnchorMax = new Vector2(1, 0.5f), AnchoredPosition = new Vector2(-104, 0) });
        cell.totalPlayerScore = node.AddChild(new Label("totalPlayerScore") { FontSize = 36, WordWrap = false, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Middle, Color = new Color(255, 220, 120), SizeDelta = new Vector2(84, height), Pivot = new Vector2(1, 0.5f), AnchorMin = new Vector2(1, 0.5f), AnchorMax = new Vector2(1, 0.5f), AnchoredPosition = new Vector2(-16, 0) });
        return cell;
    }

    /// <summary>Writes the round's points, the total and the name.</summary>
    public void Init(int playerScore, int totalPlayerScore, string playerName)
    {
        // The plus sign is only for display; GetPlayerScore still reads "+5" as 5 because Parse
        // allows a leading sign.
        this.playerScore.Text = "+" + playerScore.ToString(CultureInfo.InvariantCulture);
        this.totalPlayerScore.Text = totalPlayerScore.ToString(CultureInfo.InvariantCulture);
        this.playerName.Text = playerName;
    }

    /// <summary>The totals after each round: "Rounds: 3 · 5 · 8" (the last rounds when there are many).</summary>
    public void SetRoundHistory(IReadOnlyList<int> totals)
    {
        const int shown = 10;
        // With 12 totals the first 2 are skipped and the newest 10 stay in order; with 10 or fewer
        // nothing is skipped.
        var last = totals.Skip(Math.Max(0, totals.Count - shown)).Select(t => t.ToString(CultureInfo.InvariantCulture));
        // The ellipsis appears only when older totals were dropped, so exactly 10 rounds show
        // without it. An empty list clears the line, heading included.
        roundHistory.Text = totals.Count == 0 ? "" : (totals.Count > shown ? "Rounds: … " : "Rounds: ") + string.Join(" · ", last);
    }

    /// <summary>The picture: an initial on the player's colour stands in for the photo.</summary>
    public void SetPicture(string pictureId, string name, Color? colour = null)
    {
        // A given colour wins; otherwise it is picked from the picture id, or from the name when
        // the id is empty. The id must not be null when no colour is passed.
        playerImg.Color = colour ?? PanelSprites.PictureColour(pictureId.Length > 0 ? pictureId : name);
        playerInitial.Text = PanelSprites.Initial(name);
        Ascent.Game.Records.ProfilePicture.Show(playerImg, playerInitial, pictureId);
    }

    public string GetPlayerName() => playerName.Text;

    public int GetPlayerScore() => Parse(playerScore.Text);

    public int GetTotalPlayerScore() => Parse(totalPlayerScore.Text);

    /// <summary>
    /// Uses the same invariant culture as the writing side, so the numbers read back alike under
    /// any system language. Empty or non-numeric text gives 0 instead of throwing.
    /// </summary>
    static int Parse(string text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
