using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>PVP among friends: the switch back to 2 v 2 only while the room allows it, with a marker when it does not.</summary>
public sealed class CasualPvPConnectPanel() : CasualConnectPanel(GamePlayType.PVP)
{
    public Node? m_switchModeNoArrow { get; init; }

    public override bool EnableSwitchButton() => base.EnableSwitchButton() && CanSwitchToGamePlayType(GamePlayType.TwoVTwo);

    public override void UpdateButtonsInteractibility()
    {
        base.UpdateButtonsInteractibility();
        m_switchModeNoArrow?.SetActive(!CanSwitchToGamePlayType(GamePlayType.TwoVTwo));
    }

    public override void OnSwitchButtonPressed()
    {
        if (CanSwitchToGamePlayType(GamePlayType.TwoVTwo))
            base.OnSwitchButtonPressed();
    }
}
