/*
 * Runs the end-of-round results as a chain in which each step is started by the completion
 * callback of the one before. ShowAppearAnim stores the data and plays the board animation,
 * OnBgAnimComplete starts the slide-in, and then ShowNextContent fills one line at a time until
 * OnPlayerContentAnimComplete runs out of lines and schedules End. The cells are built once and
 * reused, and index i means the same player in m_playerCell and m_scoreData as long as it is below
 * m_maxPlayer. Hide can cut the chain at any step, so callbacks that arrive late check IsShowing
 * before going on.
 */
using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// The win panel at a round's end: the board fades in, the players' lines slide in, and each line in
/// turn shows its player's finishing place; the winner's badge glows. Two seconds after the last line
/// the panel reports that it is done and hides.
/// </summary>
public sealed class WinUIController : Behaviour
{
    public const string MainBGAppearAnim = "MainBGAppearAnim";
    public const string FourPlayerPosAppearAnim = "FourPlayerPosAppearAnim";
    public const double EndDelaySeconds = 2;
    public const string Title = "Round Results";
    const string EndCall = "EndWinPanel";
    const float BackgroundSeconds = 0.4f;
    const float CellsSeconds = 0.5f;
    const float CellStagger = 0.08f;
    static readonly Color Dim = new(0, 0, 0, 190);

    readonly List<WinPlayerUICell> m_playerCell = new();
    List<PlayerScoreData> m_scoreData = new();
    Image m_background = null!;
    Image m_board = null!;
    Label m_title = null!;
    TweenBase? m_animator;
    /// <summary>
    /// Index of the line being filled; it moves on only when that line's cell reports completion.
    /// </summary>
    int m_currentContentAnim;
    int m_currentGlowAnim;
    /// <summary>
    /// Lines used in this show, from 0 to the number of cells built, because ShowAppearAnim trims
    /// the data to that number.
    /// </summary>
    int m_maxPlayer;
    Action<bool>? m_complectionCallBack;

    public bool IsShowing { get; private set; }
    public string CurrentAnimation { get; private set; } = "";
    public IReadOnlyList<WinPlayerUICell> Cells => m_playerCell;
    public IReadOnlyList<PlayerScoreData> ScoreData => m_scoreData;
    public int TimesShown { get; private set; }

    /// <summary>The lines shown, in panel order.</summary>
    public IEnumerable<WinPlayerUICell> CellsShown => m_playerCell.Where(c => c.Node.ActiveSelf);

    public static WinUIController Build(Node table)
    {
        var node = table.AddChild(new Node("WinPanel"));
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.SizeDelta = Vector2.Zero;
        var win = node.AddComponent(new WinUIController());
        win.m_background = node.AddChild(new Image("background") { Color = Dim, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, RaycastTarget = true });
        win.m_board = node.AddChild(new Image("board", PanelSprites.Rounded(node, 680, 600, 24)) { Color = new Color(8, 30, 22), SizeDelta = new Vector2(680, 600), RaycastTarget = false });
        win.m_title = win.m_board.AddChild(new Label("title", Title) { FontSize = 40, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, SizeDelta = new Vector2(640, 60), AnchoredPosition = new Vector2(0, -245), Color = new Color(255, 220, 120) });
        // CellPlace centres its lines for four cells, so this count and the 4 in that formula must
        // change together.
        for (var i = 0; i < 4; i++)
            win.m_playerCell.Add(WinPlayerUICell.Build(win.m_board, "cell" + i));
        // The panel stays inactive until ShowAppearAnim activates it.
        node.SetActive(false);
        return win;
    }

    /// <summary>
    /// Each missing line moves the group by half a cell height, which keeps it centred. Four lines
    /// start at -150; two start at -150 plus one cell height, since (4 - 2) / 2 = 1.
    /// </summary>
    static Vector2 CellPlace(int index, int count) => new(0, -150 + index * WinPlayerUICell.CellHeight + (4 - count) * WinPlayerUICell.CellHeight / 2);

    /// <summary>Shows the panel for <paramref name="data"/> (in finishing order) and calls <paramref name="action"/> with true when it is done.</summary>
    public void ShowAppearAnim(IReadOnlyList<PlayerScoreData> data, Action<bool> action)
    {
        // An end call left from an earlier show would otherwise close this one too early.
        CancelInvoke(EndCall);
        ResetCells();
        m_complectionCallBack = action;
        // Entries beyond the cells are dropped, and the copied list keeps its length and order if
        // the caller changes its own list during the animation.
        m_scoreData = data.Take(m_playerCell.Count).ToList();
        m_maxPlayer = m_scoreData.Count;
        m_currentContentAnim = 0;
        m_currentGlowAnim = 0;
        IsShowing = true;
        TimesShown++;
        // The lines stay out of sight while the board fades in; OnBgAnimComplete activates those
        // in use.
        foreach (var cell in m_playerCell)
            cell.Node.SetActive(false);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Play(MainBGAppearAnim);
    }

    void ResetCells()
    {
        foreach (var cell in m_playerCell)
        {
            cell.ResetWinCell();
            cell.Node.SizeDelta = new Vector2(WinPlayerUICell.CellWidth, WinPlayerUICell.CellHeight);
        }
    }

    /// <summary>
    /// Only deactivates the lines: their contents, the running animation and the end timer are left
    /// as they are.
    /// </summary>
    public void HidePlayerCells()
    {
        foreach (var cell in m_playerCell)
            cell.Node.SetActive(false);
    }

    void Play(string state)
    {
        m_animator?.Kill();
        CurrentAnimation = state;
        switch (state)
        {
            case MainBGAppearAnim:
                Node.Alpha = 0;
                m_board.Scale = new Vector2(0.85f);
                var bg = new Sequence()
                    .Append(Tween.FadeTo(Node, 1, BackgroundSeconds))
                    .Join(Tween.ScaleTo(m_board, 1, BackgroundSeconds).SetEase(Ease.OutBack));
                bg.OnComplete(OnBgAnimComplete);
                m_animator = Host.Tweens.Play(bg);
                break;
            case FourPlayerPosAppearAnim:
                var cells = new Sequence();
                for (var i = 0; i < m_maxPlayer; i++)
                {
                    var cell = m_playerCell[i];
                    var place = CellPlace(i, m_maxPlayer);
                    cell.Node.AnchoredPosition = place + new Vector2(720, 0);
                    cell.Node.Alpha = 0;
                    // The slide is shortened by the total stagger, so the last line lands at 0.5 s
                    // for any count. With four lines each slide takes 0.5 - 3 * 0.08 = 0.26 s, and
                    // the last starts at 0.24 s.
                    var slide = Tween.MoveTo(cell.Node, place, CellsSeconds - CellStagger * (m_maxPlayer - 1)).SetEase(Ease.OutCubic).SetDelay(i * CellStagger);
                    var fade = Tween.FadeTo(cell.Node, 1, 0.25f).SetDelay(i * CellStagger);
                    if (i == 0)
                        cells.Append(slide);
                    else
                        cells.Join(slide);
                    cells.Join(fade);
                }
                cells.OnComplete(OnPlayerCellAppearAnimComplete);
                m_animator = Host.Tweens.Play(cells);
                break;
        }
    }

    public void OnBgAnimComplete()
    {
        for (var i = 0; i < m_playerCell.Count; i++)
            m_playerCell[i].Node.SetActive(i < m_maxPlayer);
        // Without players there is no line to fill and ShowNextContent would index an empty list,
        // so the end is scheduled straight from here.
        if (m_maxPlayer == 0)
        {
            ScheduleEnd();
            return;
        }
        Play(FourPlayerPosAppearAnim);
    }

    public void OnPlayerCellAppearAnimComplete()
    {
        m_currentContentAnim = 0;
        m_currentGlowAnim = 0;
        // Sets the exact final places, whatever position the last tween step left behind.
        for (var i = 0; i < m_maxPlayer; i++)
            m_playerCell[i].Node.AnchoredPosition = CellPlace(i, m_maxPlayer);
        ShowNextContent();
    }

    void ShowNextContent()
    {
        // A cell or tween may still report after Hide; the chain stops here instead of filling a
        // hidden panel.
        if (!IsShowing)
            return;
        var i = m_currentContentAnim;
        m_playerCell[i].ShowPlayerCell(m_scoreData[i], OnPlayerContentAnimComplete);
    }

    public void OnPlayerContentAnimComplete()
    {
        m_currentContentAnim++;
        if (m_currentContentAnim < m_maxPlayer)
        {
            ShowNextContent();
            return;
        }
        // Every place is shown: the winner's badge lights up while the panel waits to close.
        var winner = m_playerCell.Take(m_maxPlayer).FirstOrDefault(c => c.PlayerData?.Pos == 1);
        // Without a player in place 1 nothing glows, and the call below still closes the panel.
        winner?.ShowGlowAnim(OnPlayerGlowAnimComplete);
        ScheduleEnd();
    }

    public void OnPlayerGlowAnimComplete()
    {
        m_currentGlowAnim++;
        if (m_currentGlowAnim >= GlowingCells)
            ScheduleEnd();
    }

    int GlowingCells => m_playerCell.Take(m_maxPlayer).Count(c => c.PlayerData?.Pos == 1);

    // The panel ends once, 2 s after its last line, whichever of the lines or the glow finishes last.
    void ScheduleEnd()
    {
        // The first call fixes the deadline; a later one, such as the glow ending a second
        // afterwards, finds the call scheduled and does not extend it.
        if (!IsShowing || Host.Scheduler.IsScheduled(EndCall, this))
            return;
        Invoke(EndCall, EndDelaySeconds, End);
    }

    void End()
    {
        // The callback is taken out first and run last, after hiding. It may therefore call
        // ShowAppearAnim again without the new show being hidden or its new callback being
        // cleared.
        var action = m_complectionCallBack;
        m_complectionCallBack = null;
        Hide();
        action?.Invoke(true);
    }

    /// <summary>Hides the panel at once (also when the table is left mid-way); its lines are reset.</summary>
    public void Hide()
    {
        // Cancelling this call also means that a panel hidden before its end does not run the
        // caller's callback.
        CancelInvoke(EndCall);
        m_animator?.Kill();
        m_animator = null;
        IsShowing = false;
        ResetCells();
        Node.SetActive(false);
    }
}
