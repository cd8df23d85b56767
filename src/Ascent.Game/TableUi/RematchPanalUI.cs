/*
 * Drives a small state machine for the rematch vote and redraws its whole view from that state.
 * Initialize opens the voting, Press hands the local vote to the GameController, and
 * OnPlayerVoteUpdate stores the votes to be shown. OnAllPlayerVoted picks the outcome, reports it
 * through its callback and schedules DisableEnableUI, which clears the round. UpdatePanels reads
 * the state, the vote record and the button flag, so these must be set before it is called. A
 * close by button or by timer plays the disappear animation and ends in OnRematchAnimComplete,
 * which hides the node.
 */
using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Session;

namespace Ascent.Game.TableUi;

/// <summary>
/// The rematch vote: the question with one status per player of the table, yes and no, the close
/// button once the player has voted, and the outcome (the confirmation, or no rematch) for 2 s.
/// Y and N vote while the panel is on top.
/// </summary>
public sealed class RematchPanalUI : Behaviour
{
    public static readonly Color NormalState = new(120, 130, 140);
    public static readonly Color ConfirmState = new(60, 190, 90);
    public static readonly Color CancellState = new(210, 60, 50);
    public const string AnimAppear = "AnimAppear";
    public const string AnimDisappear = "AnimDisappear";
    public const string QuestionText = "Play again?";
    public const string RefusedText = "No rematch";
    public const string ConfirmedText = "Rematch!";
    public const double OutcomeSeconds = 2;
    public const Key ConfirmKey = Key.Y;
    public const Key CancelKey = Key.N;
    /// <summary>
    /// The name under which the delayed close is scheduled; cancelling it and scheduling it must
    /// use the same one.
    /// </summary>
    const string OutcomeCall = "RematchClose";
    const float AppearSeconds = 0.3f;
    const float DisappearSeconds = 0.25f;
    // The middle of the row of votes (and of the confirmation's tick), between the question and the buttons.
    const float StatusX = -95;

    Node? m_rematchPanal;
    Node? m_rematchVoteUI;
    Node? m_confirmRematchUI;
    Label? m_text;
    Button? m_btnConfirmRematch;
    Button? m_btnCancellRematch;
    Button? m_btnCloseButton;
    /// <summary>
    /// Runs parallel to m_playerStatusGlyph: index i in both lists is the same disc. The number
    /// built in BuildView is also the upper limit of seats shown.
    /// </summary>
    readonly List<Image> m_playerStatusImage = new();
    readonly List<Label> m_playerStatusGlyph = new();
    TweenBase? m_animator;
    GameController? m_game;
    /// <summary>
    /// Votes by player id, compared ordinally. It is emptied in Awake and DisableEnableUI but not
    /// in Initialize, so votes that arrive before the panel opens are shown once it does.
    /// </summary>
    readonly Dictionary<string, bool> m_playerStatusRecord = new(StringComparer.Ordinal);
    /// <summary>
    /// True from Initialize until the disappear animation has ended, so it still holds while the
    /// panel fades out.
    /// </summary>
    bool m_showing;
    /// <summary>
    /// Set by the close button and kept until the next Initialize; it tells DisableEnableUI that a
    /// disappear animation is already under way.
    /// </summary>
    bool m_forceClose;

    public RematchState m_currentState { get; private set; } = RematchState.None;
    public IReadOnlyDictionary<string, bool> Votes => m_playerStatusRecord;
    /// <summary>
    /// True only between opening and the local vote; Press relies on it to send one vote per
    /// opening.
    /// </summary>
    public bool VoteButtonsInteractable { get; private set; }
    public int TimesOpened { get; private set; }
    public bool ClosedByPlayer => m_forceClose;
    /// <summary>
    /// The last animation started; it keeps its name after that animation has ended.
    /// </summary>
    public string CurrentAnimation { get; private set; } = "";

    /// <summary>The status colours shown, one per player of the table.</summary>
    public IReadOnlyList<Color> StatusShown => m_playerStatusImage.Where(i => i.ActiveSelf).Select(i => i.Color).ToList();

    public string TextShown => m_text?.Text ?? "";
    public bool IsVotingPictureShown => m_rematchVoteUI?.ActiveSelf == true;
    public bool IsConfirmationShown => m_confirmRematchUI?.ActiveSelf == true;
    public bool IsCloseButtonShown => m_btnCloseButton?.ActiveSelf == true;
    public Node? Panel => m_rematchPanal;

    protected override void Awake()
    {
        BuildView();
        m_btnCloseButton!.SetActive(false);
        m_playerStatusRecord.Clear();
        m_currentState = RematchState.None;
        UpdatePanels();
    }

    protected override void Start()
    {
        // The buttons exist by now because Awake has built the view.
        m_btnCancellRematch!.Clicked += OnCancellButtonPress;
        m_btnConfirmRematch!.Clicked += OnConfirmButtonPress;
        m_btnCloseButton!.Clicked += OnBtnClosePressed;
    }

    /// <summary>A key while the panel is on top (the table sends it); true when it is a vote key.</summary>
    public bool OnKey(Key key)
    {
        // m_showing stays true after the vote, so Y and N are still reported as handled then,
        // although Press ignores them.
        if (!m_showing)
            return false;
        if (key == ConfirmKey)
            m_btnConfirmRematch!.Click();
        else if (key == CancelKey)
            m_btnCancellRematch!.Click();
        else
            return false;
        return true;
    }

    void BuildView()
    {
        // UpdatePanels calls this each time, so the guard keeps the view from being built twice
        // and lets a vote update arrive before Awake.
        if (m_rematchPanal is not null)
            return;
        // A strip under the middle pile and above the local hand: the vote can open during play, and there
        // it hides no seat, no hand and no played cards.
        // Low enough that a single card in the middle, at any angle, keeps its corners clear of it.
        m_rematchPanal = Node.AddChild(new Image("m_rematchPanal", PanelSprites.Outlined(Node, 780, 88, 20, new Color(8, 28, 20), new Color(242, 190, 50, 220), 3)) { SizeDelta = new Vector2(780, 88), AnchoredPosition = new Vector2(0, 104) });
        m_rematchVoteUI = m_rematchPanal.AddChild(new Node("m_rematchVoteUI") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        m_text = m_rematchPanal.AddChild(new Label("text", QuestionText) { FontSize = 28, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, SizeDelta = new Vector2(200, 40), AnchoredPosition = new Vector2(-280, 0) });
        // Four discs are built whatever the table's size; UpdatePanels hides the spare ones and
        // centres the rest.
        for (var i = 0; i < 4; i++)
        {
            var status = m_rematchVoteUI.AddChild(new Image("status" + i, PanelSprites.Disc(Node)) { Color = NormalState, SizeDelta = new Vector2(40, 40), RaycastTarget = false });
            var glyph = status.AddChild(new Label("glyph", "?") { FontSize = 24, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            m_playerStatusImage.Add(status);
            m_playerStatusGlyph.Add(glyph);
        }
        m_btnConfirmRematch = MakeButton(m_rematchVoteUI, "m_btnConfirmRematch", RoundEndPanels.WithKey("Yes", ConfirmKey), new Color(36, 150, 80), new Vector2(120, 0));
        m_btnCancellRematch = MakeButton(m_rematchVoteUI, "m_btnCancellRematch", RoundEndPanels.WithKey("No", CancelKey), new Color(170, 60, 50), new Vector2(290, 0));
        // Sits midway between yes and no, (120 + 290) / 2 = 205, the place they leave free after
        // the vote. Its parent is the panel and not the voting node, so a change of state does not
        // toggle it.
        m_btnCloseButton = MakeButton(m_rematchPanal, "m_btnCloseButton", "Close", new Color(90, 96, 104), new Vector2(205, 0));
        m_confirmRematchUI = m_rematchPanal.AddChild(new Node("m_confirmRematchUI") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var tick = m_confirmRematchUI.AddChild(new Image("tick", PanelSprites.Disc(Node)) { Color = ConfirmState, SizeDelta = new Vector2(64, 64), AnchoredPosition = new Vector2(StatusX, 0), RaycastTarget = false });
        tick.AddChild(new Label("glyph", "✓") { FontSize = 44, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        // The first build ends hidden, so a caller that wants the panel visible must activate the
        // node after building.
        Node.SetActive(false);
    }

    static Button MakeButton(Node parent, string name, string text, Color colour, Vector2 at)
    {
        var b = parent.AddChild(new Button(name, PanelSprites.Rounded(parent, 160, 52, 14)) { Color = colour, SizeDelta = new Vector2(160, 52), AnchoredPosition = at });
        b.AddChild(new Label("label", text) { FontSize = 24, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        return b;
    }

    void UpdatePanels()
    {
        BuildView();
        m_confirmRematchUI!.SetActive(m_currentState == RematchState.Confirm);
        // A refusal keeps the voting picture, so the crosses stay visible beside the outcome text.
        m_rematchVoteUI!.SetActive(m_currentState is RematchState.Voting or RematchState.Cancell);
        m_text!.Text = m_currentState switch
        {
            RematchState.Confirm => ConfirmedText,
            RematchState.Cancell => RefusedText,
            _ => QuestionText,
        };
        // Without a game the row has 4 seats; otherwise the player count is held between 0 and the
        // number of discs.
        var seats = Math.Clamp(m_game?.allPlayers.Count ?? 4, 0, m_playerStatusImage.Count);
        // Votes fill the discs from the left in the record's order, not by seat: disc i shows the
        // i-th recorded vote, and discs past the last vote show a question mark.
        var votes = m_playerStatusRecord.Values.ToList();
        for (var i = 0; i < m_playerStatusImage.Count; i++)
        {
            var status = m_playerStatusImage[i];
            status.SetActive(i < seats);
            // Centres the visible discs on StatusX, 50 apart. With 4 seats the offsets are -75,
            // -25, 25 and 75, giving x = -170, -120, -70 and -20; with 2 seats they are at -120
            // and -70.
            status.AnchoredPosition = new Vector2(StatusX + (i - (seats - 1) / 2f) * 50, 0);
            status.Color = i < votes.Count ? (votes[i] ? ConfirmState : CancellState) : NormalState;
            m_playerStatusGlyph[i].Text = i < votes.Count ? (votes[i] ? "✓" : "✗") : "?";
        }
        var voting = m_currentState == RematchState.Voting;
        m_btnConfirmRematch!.SetActive(voting && VoteButtonsInteractable);
        m_btnCancellRematch!.SetActive(voting && VoteButtonsInteractable);
        m_btnConfirmRematch.Interactable = VoteButtonsInteractable;
        m_btnCancellRematch.Interactable = VoteButtonsInteractable;
    }

    /// <summary>
    /// Any name other than AnimAppear plays the disappearance.
    /// </summary>
    void Play(string state)
    {
        // One animation at a time may drive the panel's scale and alpha, so the running one is
        // stopped first.
        m_animator?.Kill();
        CurrentAnimation = state;
        var panel = m_rematchPanal!;
        if (state == AnimAppear)
        {
            // An earlier disappearance leaves the panel at scale 0.8 and alpha 0, so the start
            // values are set afresh.
            panel.Scale = new Vector2(0.7f);
            panel.Alpha = 0;
            var appear = new Sequence()
                .Append(Tween.ScaleTo(panel, 1, AppearSeconds).SetEase(Ease.OutBack))
                .Join(Tween.FadeTo(panel, 1, AppearSeconds));
            m_animator = Host.Tweens.Play(appear);
            return;
        }
        // No start values are set here, so closing during the appearance does not make the panel
        // jump to full size first.
        var disappear = new Sequence()
            .Append(Tween.ScaleTo(panel, 0.8f, DisappearSeconds).SetEase(Ease.InQuad))
            .Join(Tween.FadeTo(panel, 0, DisappearSeconds));
        disappear.OnComplete(OnRematchAnimComplete);
        m_animator = Host.Tweens.Play(disappear);
    }

    /// <summary>Opens the panel in its voting state.</summary>
    public void Initialize(GameController game)
    {
        m_game = game;
        // A close still pending from the previous outcome would otherwise shut the newly opened
        // panel.
        CancelInvoke(OutcomeCall);
        m_currentState = RematchState.Voting;
        VoteButtonsInteractable = true;
        m_forceClose = false;
        m_btnCloseButton?.SetActive(false);
        // Must come before the node is activated, since a first build hides the node, and after
        // the fields above, which it draws.
        UpdatePanels();
        TimesOpened++;
        m_showing = true;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Play(AnimAppear);
    }

    public bool IsShowing() => m_showing;

    public void OnConfirmButtonPress() => Press(true);

    public void OnCancellButtonPress() => Press(false);

    void Press(bool vote)
    {
        // Keys and buttons both end here, so a second vote in the same opening is dropped.
        if (!VoteButtonsInteractable)
            return;
        m_game?.OnRemetchVotingBtnClick(vote);
        VoteButtonsInteractable = false;
        m_btnCloseButton!.SetActive(true);
        UpdatePanels();
    }

    public void OnPlayerVoteUpdate(string playerid, bool status)
    {
        // A repeated vote from the same player replaces the earlier one and takes no further disc.
        m_playerStatusRecord[playerid] = status;
        UpdatePanels();
    }

    /// <summary>
    /// The outcome once every seat has voted: any no ends the voting, all yes shows the confirmation;
    /// either way the panel closes after 2 s. The table's own count decides too, since the panel's
    /// record starts again whenever the panel was closed mid-vote.
    /// </summary>
    public void OnAllPlayerVoted(bool allYes, Action<bool> shouldRematch)
    {
        // Either source can refuse: allYes true with one recorded no still gives Cancell and
        // shouldRematch(false). With an empty record allYes alone decides.
        var anyNo = !allYes || m_playerStatusRecord.Values.Any(v => !v);
        m_currentState = anyNo ? RematchState.Cancell : RematchState.Confirm;
        m_btnCloseButton?.SetActive(false);
        UpdatePanels();
        // The caller learns the result at once; only the closing of the panel waits.
        shouldRematch(!anyNo);
        // A second call restarts the delay instead of scheduling another close.
        CancelInvoke(OutcomeCall);
        Invoke(OutcomeCall, OutcomeSeconds, DisableEnableUI);
    }

    public void DisableEnableUI()
    {
        CancelInvoke(OutcomeCall);
        // The round is reset even when the panel is already hidden, so the next opening starts
        // without old votes. The view is not redrawn here, which leaves the outcome readable while
        // the panel fades.
        m_playerStatusRecord.Clear();
        m_currentState = RematchState.None;
        if (!m_showing)
            return;
        // The player's own close is still animating, so it is finished at once instead of being
        // started again.
        if (m_forceClose)
        {
            OnRematchAnimComplete();
            return;
        }
        Play(AnimDisappear);
    }

    public void OnBtnClosePressed()
    {
        // State and votes are left alone: the voting goes on without the panel, and later votes
        // are still recorded.
        m_forceClose = true;
        Play(AnimDisappear);
    }

    /// <summary>The disappear animation's end: the panel goes.</summary>
    public void OnRematchAnimComplete()
    {
        // DisableEnableUI also calls this directly, while the disappearance may still be running,
        // so it is stopped here.
        m_animator?.Kill();
        m_animator = null;
        m_showing = false;
        m_btnCloseButton?.SetActive(false);
        UpdatePanels();
        Node.SetActive(false);
    }
}
