using Ascent.Rules.Hand;

namespace Ascent.Game.Rules;

/// <summary>
/// A seat's place at the table as its controller drives it: the hand's row, the seat's name and
/// score, its turn highlight and the local player's buttons. The table's scene hands it in.
/// </summary>
public interface ISeatView : IHandView
{
    /// <summary>The seat's player, for the marks that name it (a chat bubble, a friend's request).</summary>
    string playerFirebaseID { set; }

    void Init(PlayerController controller);

    void SetNameAndScore(string plName, int plScore);

    void SetUiWithProfile();

    /// <summary>Gathers the row for the deal's animation.</summary>
    void CompressCards();

    void UnCompressCards();

    /// <summary>Back to the seat's look before a round: nothing played shown, the row at rest.</summary>
    void Reset();

    void ShowHideMoveButton(bool shouldShow);

    void ShowHidePassButton(bool shouldShow);

    void SetTurnHighlight(bool setHighlight);

    void ShowChatButton(bool show);
}
