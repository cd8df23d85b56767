/*
 * Gives the score panel a two-box layout by overriding the steps ScoresPanelUi calls. Its
 * BuildView runs BuildCells, and its Show fills the cells, squeezes the boxes and schedules
 * RunShowAnimation, after which the override here writes the team totals. The box and content
 * lists share one index, 0 for team 1 and 1 for team 2, while the cells stay in seat order. The
 * animation must end in OnShowAnimationDone, which brings the buttons and arms the automatic
 * continue.
 */
using System.Globalization;
using System.Numerics;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Session;

namespace Ascent.Game.TableUi;

/// <summary>
/// The score panel of two against two: one box per team (seats 0 and 2 against 1 and 3) with the
/// team's total over its two players.
/// </summary>
public sealed class ScorePanalUi2v2 : ScoresPanelUi
{
    const float BoxWidth = 440;
    const float BoxHeight = 360;
    public const string Team1Text = "Team 1";
    public const string Team2Text = "Team 2";

    readonly List<Image> m_teamBoxes = new();
    /// <summary>
    /// Held apart from the boxes so that names, totals and cells can slide while the box around
    /// them widens.
    /// </summary>
    readonly List<Node> m_teamContents = new();

    public Label totalScoreTeam1 { get; private set; } = null!;
    public Label totalScoreTeam2 { get; private set; } = null!;

    public IReadOnlyList<Image> TeamBoxes => m_teamBoxes;

    /// <summary>
    /// Room for both boxes: centred at -230 and 230 and 440 wide, they span -450 to -10 and 10 to
    /// 450.
    /// </summary>
    protected override Vector2 MainPanelSize => new(920, 420);

    // The boxes are the panel here: the panel itself stays clear.
    protected override Color MainPanelColour => new(0, 0, 0, 0);

    protected override void BuildCells()
    {
        for (var team = 0; team < 2; team++)
        {
            // Clipping hides the content while the box has no width and while the content waits
            // above it.
            var box = mainPanel.AddChild(new Image("team" + (team + 1), PanelSprites.Rounded(mainPanel, (int)BoxWidth, (int)BoxHeight, 22)) { Color = team == 0 ? new Color(14, 44, 74) : new Color(70, 22, 26), SizeDelta = new Vector2(BoxWidth, BoxHeight), AnchoredPosition = new Vector2(team == 0 ? -230 : 230, 0), ClipChildren = true, RaycastTarget = false });
            var content = box.AddChild(new Node("content") { SizeDelta = new Vector2(BoxWidth, BoxHeight) });
            content.AddChild(new Label("teamName", team == 0 ? Team1Text : Team2Text) { FontSize = 30, WordWrap = false, VerticalAlignment = VerticalAlignment.Middle, SizeDelta = new Vector2(240, 60), Pivot = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(-BoxWidth / 2 + 24, -150), Color = new Color(220, 230, 240) });
            // The pivot at the right edge makes longer totals grow leftwards from x = 196,
            // mirroring the team name at -196.
            var total = content.AddChild(new Label("totalScoreTeam" + (team + 1)) { FontSize = 52, WordWrap = false, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Middle, SizeDelta = new Vector2(160, 70), Pivot = new Vector2(1, 0.5f), AnchoredPosition = new Vector2(BoxWidth / 2 - 24, -150), Color = new Color(255, 220, 120) });
            if (team == 0)
                totalScoreTeam1 = total;
            else
                totalScoreTeam2 = total;
            m_teamBoxes.Add(box);
            m_teamContents.Add(content);
        }
        // Seats 0 and 2 play for team 1, seats 1 and 3 for team 2.
        for (var seat = 0; seat < 4; seat++)
        {
            var team = seat % 2;
            var cell = PlayerScoreCellUi.Build(m_teamContents[team], "cell" + seat, BoxWidth - 32, 96);
            // Added in seat order, because the base Show picks a cell by its seat index.
            m_playerCells.Add(cell);
            // Down is positive: seats 0 and 1 take the upper row of their boxes, seats 2 and 3 the
            // lower, 120 further down.
            m_cellPlaces.Add(new Vector2(0, seat < 2 ? -30 : 90));
        }
    }

    /// <summary>
    /// The base's shift for fewer seats is left out, as the rows are fixed in their boxes.
    /// </summary>
    protected override Vector2 CellPlace(int seat, int seats) => m_cellPlaces[seat];

    protected override void SqueezeMainPanel()
    {
        // The panel clips its children and this animation never widens it, so it has to keep its
        // full size; the boxes are squeezed instead.
        mainPanel.SizeDelta = m_mainPanelSize;
        foreach (var box in m_teamBoxes)
        {
            box.SizeDelta = new Vector2(0, BoxHeight);
            box.Alpha = 0;
        }
    }

    public override void Show(GameController game)
    {
        base.Show(game);
        // In another mode the cells are still shown, but the team totals keep their earlier text.
        if (game.Mode != Ascent.Game.Shell.GamePlayType.TwoVTwo)
            return;
        // Has to come before the two totals are read.
        game.CalculateAndAssignTeamScores();
        totalScoreTeam1.Text = game.totalscoreTeam1.ToString(CultureInfo.InvariantCulture);
        totalScoreTeam2.Text = game.totalscoreTeam2.ToString(CultureInfo.InvariantCulture);
    }

    protected override void RunShowAnimation()
    {
        Run(PanelTweens.ColorTo(m_background, m_samiTransparent, 1));
        // Open at 1.5 s, just when the boxes begin to widen.
        Run(Tween.SizeTo(titleBar, new Vector2(TitleWidth, TitleHeight), 0.5f).SetDelay(1).SetEase(Ease.OutCubic));
        for (var team = 0; team < m_teamBoxes.Count; team++)
        {
            var box = m_teamBoxes[team];
            Run(Tween.SizeTo(box, new Vector2(BoxWidth, BoxHeight), 1).SetDelay(1.5f).SetEase(Ease.OutCubic));
            Run(Tween.FadeTo(box, 1, 1).SetDelay(1.5f));
            var content = m_teamContents[team];
            // At -522 the content, 360 high, ends at -342, above the box's top edge at -180, so it
            // is fully clipped until it slides in.
            content.AnchoredPosition = new Vector2(0, -m_player2v2CellAnimStartPos);
            // Starts at 2.5 s, when the box has reached its full width.
            Run(Tween.MoveTo(content, Vector2.Zero, 0.5f).SetDelay(2.5f).SetEase(Ease.OutCubic));
        }
        // The slide ends at 3 s, which leaves 1.5 s before the buttons. The shared call name lets
        // the base's StopAnimation cancel this.
        Invoke(AnimationDoneCall, 4.5, OnShowAnimationDone);
    }
}
