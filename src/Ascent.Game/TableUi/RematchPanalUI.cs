using Ascent.Engine.Scenes;
using Ascent.Game.Session;

namespace Ascent.Game.TableUi;

/// <summary>The rematch vote: one status per voter, the outcome once every seat has voted.</summary>
public sealed class RematchPanalUI : Behaviour
{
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
    }

    public void OnPlayerVoteUpdate(string playerid, bool status) => m_playerStatusRecord[playerid] = status;

    public void OnAllPlayerVoted(bool allYes, Action<bool> shouldRematch)
    {
        var anyNo = !allYes || m_playerStatusRecord.Values.Any(v => !v);
        m_currentState = anyNo ? RematchState.Cancell : RematchState.Confirm;
        shouldRematch(!anyNo);
        Invoke("RematchClose", 2, DisableEnableUI);
    }

    public void DisableEnableUI()
    {
        m_playerStatusRecord.Clear();
        m_currentState = RematchState.None;
        m_showing = false;
    }

    public void OnBtnClosePressed()
    {
        m_forceClose = true;
        m_showing = false;
    }

    public bool ClosedByPlayer => m_forceClose;
}
