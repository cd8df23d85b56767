using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Session;

namespace Ascent.Game.TableUi;

/// <summary>The rematch vote: one status per voter, the outcome once every seat has voted.</summary>
public sealed class RematchPanalUI : Behaviour
{
    public static readonly Color NormalState = new(120, 120, 120);
    public static readonly Color ConfirmState = new(60, 190, 90);
    public static readonly Color CancellState = new(210, 60, 50);

    Node? m_panel;
    Label? m_text;
    Button? m_btnConfirmRematch;
    Button? m_btnCancellRematch;
    Button? m_btnCloseButton;
    readonly List<Image> m_playerStatusImage = new();

    /// <summary>The status colours shown, one per seat of the room.</summary>
    public IReadOnlyList<Color> StatusShown => m_playerStatusImage.Where(i => i.ActiveSelf).Select(i => i.Color).ToList();

    public string TextShown => m_text?.Text ?? "";

    void BuildView()
    {
        if (m_panel is not null)
            return;
        m_panel = Node.AddChild(new Image("m_rematchPanal", TableSprites.Panel) { Color = new Color(6, 20, 14, 240), SizeDelta = new Vector2(560, 300) });
        m_text = m_panel.AddChild(new Label("text", "Play again?") { FontSize = 30, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(520, 44), AnchoredPosition = new Vector2(0, -100) });
        for (var i = 0; i < 4; i++)
            m_playerStatusImage.Add(m_panel.AddChild(new Image("status" + i, TableSprites.Disc) { Color = NormalState, SizeDelta = new Vector2(40, 40), AnchoredPosition = new Vector2(-90 + i * 60, -20), RaycastTarget = false }));
        m_btnConfirmRematch = Button("m_btnConfirmRematch", "Yes", new Color(36, 150, 80), new Vector2(-110, 80));
        m_btnCancellRematch = Button("m_btnCancellRematch", "No", new Color(170, 60, 50), new Vector2(110, 80));
        m_btnCloseButton = Button("m_btnCloseButton", "Close", new Color(90, 90, 90), new Vector2(0, 80));
        m_btnConfirmRematch.Clicked += OnConfirmButtonPress;
        m_btnCancellRematch.Clicked += OnCancellButtonPress;
        m_btnCloseButton.Clicked += OnBtnClosePressed;
        m_btnCloseButton.SetActive(false);
        m_panel.SetActive(false);
    }

    Button Button(string name, string text, Color colour, Vector2 at)
    {
        var b = m_panel!.AddChild(new Button(name, TableSprites.Panel) { Color = colour, SizeDelta = new Vector2(180, 52), AnchoredPosition = at });
        var l = b.AddChild(new Label("label", text) { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false });
        l.AnchorMin = Vector2.Zero;
        l.AnchorMax = Vector2.One;
        l.SizeDelta = Vector2.Zero;
        return b;
    }

    void UpdatePanels()
    {
        BuildView();
        m_panel!.SetActive(m_showing);
        m_text!.Text = m_currentState == RematchState.Confirm ? "Rematch!" : m_currentState == RematchState.Cancell ? "No rematch" : "Play again?";
        var seats = m_game?.allPlayers.Count ?? 4;
        var votes = m_playerStatusRecord.Values.ToList();
        for (var i = 0; i < m_playerStatusImage.Count; i++)
        {
            m_playerStatusImage[i].SetActive(i < seats);
            m_playerStatusImage[i].Color = i < votes.Count ? (votes[i] ? ConfirmState : CancellState) : NormalState;
        }
        var voting = m_currentState == RematchState.Voting;
        m_btnConfirmRematch!.SetActive(voting && VoteButtonsInteractable);
        m_btnCancellRematch!.SetActive(voting && VoteButtonsInteractable);
        m_btnCloseButton!.SetActive(voting && !VoteButtonsInteractable);
        if (m_showing)
            Node.SetAsLastSibling();
    }
    GameController? m_game;
    readonly Dictionary<string, bool> m_playerStatusRecord = new(StringComparer.Ordinal);
    bool m_showing;
    bool m_forceClose;

    public RematchState m_currentState { get; private set; } = RematchState.None;
    public IReadOnlyDictionary<string, bool> Votes => m_playerStatusRecord;
    public bool VoteButtonsInteractable { get; private set; }
    public int TimesOpened { get; private set; }

    public void Initialize(GameController game)
    {
        m_game = game;
        m_currentState = RematchState.Voting;
        VoteButtonsInteractable = true;
        m_forceClose = false;
        m_showing = true;
        TimesOpened++;
        UpdatePanels();
    }

    public bool IsShowing() => m_showing;

    public void OnConfirmButtonPress() => Press(true);

    public void OnCancellButtonPress() => Press(false);

    void Press(bool vote)
    {
        if (!VoteButtonsInteractable)
            return;
        VoteButtonsInteractable = false;
        m_game?.OnRemetchVotingBtnClick(vote);
        UpdatePanels();
    }

    public void OnPlayerVoteUpdate(string playerid, bool status)
    {
        m_playerStatusRecord[playerid] = status;
        UpdatePanels();
    }

    public void OnAllPlayerVoted(bool allYes, Action<bool> shouldRematch)
    {
        var anyNo = !allYes || m_playerStatusRecord.Values.Any(v => !v);
        m_currentState = anyNo ? RematchState.Cancell : RematchState.Confirm;
        UpdatePanels();
        shouldRematch(!anyNo);
        Invoke("RematchClose", 2, DisableEnableUI);
    }

    public void DisableEnableUI()
    {
        m_playerStatusRecord.Clear();
        m_currentState = RematchState.None;
        m_showing = false;
        UpdatePanels();
    }

    public void OnBtnClosePressed()
    {
        m_forceClose = true;
        m_showing = false;
        UpdatePanels();
    }

    public bool ClosedByPlayer => m_forceClose;
}
