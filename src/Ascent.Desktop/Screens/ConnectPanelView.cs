/*
 * Builds one game-mode panel per call from a category and a mode. Build first makes what the modes
 * share, namely the seats with their name labels and the Play, Switch and Invite buttons, then
 * picks the BasicConnectPanel subclass that will drive them and adds the nodes that subclass
 * needs. The finished component goes on the view's root last, with its references already filled
 * in.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using static Ascent.Desktop.Screens.MenuWidgets;

namespace Ascent.Desktop.Screens;

/// <summary>Builds the five game-mode panels: the seats' names, Play, Switch and the mode's own buttons.</summary>
static class ConnectPanelView
{
    public static Node Build(GameCategory category, GamePlayType mode)
    {
        // The switch expression binds tighter than +, so it yields just the last part, as in
        // "Casual · 2 v 2".
        var title = (category == GameCategory.Casual ? "Casual" : "Tournament") + " · " + mode switch
        {
            GamePlayType.TwoVTwo => "2 v 2",
            GamePlayType.PVP => "PVP",
            _ => "Solo",
        };
        var (view, back) = FullScreenView(category + mode.ToString() + "Panel", title);
        // Six seats are for casual 2 v 2 alone; the tournament 2 v 2 panel gets four in one
        // column. Later code tests slots == 6 to mean the two-team layout.
        var slots = category == GameCategory.Casual && mode == GamePlayType.TwoVTwo ? 6 : 4;
        var names = new List<Label>();
        for (var i = 0; i < slots; i++)
        {
            // Two teams side by side in 2 v 2 (slots 0, 2, 4 and 1, 3, 5); one column otherwise.
            var (x, y) = slots == 6 ? (i % 2 == 0 ? 290f : 690f, 190f + i / 2 * 64) : (440f, 170f + i * 56);
            // In the team layout slot 3 gets x = 690 since 3 % 2 is 1, and y = 190 + 1 * 64 = 254,
            // because 3 / 2 is integer division.
            var seat = view.AddChild(new Image("Seat" + i) { Color = new Color(0, 0, 0, 70) }).SetRect(x, y, 300, 48);
            // Labels are added in slot order, so an index in playerTxt is the seat number and,
            // with six seats, its parity is the team.
            names.Add(seat.AddChild(new Label("Name", BasicConnectPanel.EmptyName) { FontSize = 24, Color = TextColour, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch());
        }
        if (slots == 6)
        {
            AddText(view, "TeamA", "Team A", 290, 150, 300, 34, 22, HorizontalAlignment.Center);
            AddText(view, "TeamB", "Team B", 690, 150, 300, 34, 22, HorizontalAlignment.Center);
        }
        var play = AddButton(view, "btn_Play", "Play", 540, 420, 200, 60, 28);
        var switchMode = AddButton(view, "btn_Switch", "Switch mode", 300, 430, 200, 48);
        var invite = AddButton(view, "btn_Invite", "Invite", 780, 430, 200, 48);
        invite.SetActive(false);
        BasicConnectPanel panel;
        if (category == GameCategory.Tournament)
        {
            var startTime = AddText(view, "StartTime", "", 0, 500, 0, 40, 26, HorizontalAlignment.Center);
            // Width 0 plus anchors from the left to the right edge makes the label as wide as the
            // view, which centres the text on it.
            startTime.AnchorMax = new(1, 0);
            // Every tournament mode other than Solo takes the 2 v 2 panel.
            panel = mode == GamePlayType.Solo
                ? new TournamentSoloConnectPanel { playerTxt = names, btn_Play = play, btn_Switch = switchMode, btn_Invite = invite, startTime = startTime }
                : new Tournament2v2ConnectPanel { playerTxt = names, btn_Play = play, btn_Switch = switchMode, btn_Invite = invite, startTime = startTime };
        }
        else
        {
            // The room chat test panel: the master flag and texts to the whole room.
            Ascent.Game.Social.PhotonChatHandler.Build(view).Node.SetRect(20, 560, 420, 96);
            // Null in PVP mode, where no such button is added and the PVP panel below is not given
            // one.
            var pvp = mode == GamePlayType.PVP ? null : AddButton(view, "btn_pvp", "PVP", 780, 500, 200, 44);
            var referee = AddButton(view, "btn_referee", "Referee: Off  [R]", 300, 516, 200, 38, 18);
            // The arms add nodes to the view as they are evaluated, so the team buttons and the
            // "needs 2 or 4 players" notice exist just in the mode that uses them.
            panel = mode switch
            {
                GamePlayType.TwoVTwo => new Casual2v2ConnectPanel
                {
                    playerTxt = names, btn_Play = play, btn_Switch = switchMode, btn_Invite = invite, btn_pvp = pvp, btn_referee = referee,
                    m_btnSwitchTeam1 = AddButton(view, "btn_SwitchTeamA", "To team A", 340, 390, 200, 36, 18),
                    m_btnSwitchTeam2 = AddButton(view, "btn_SwitchTeamB", "To team B", 740, 390, 200, 36, 18),
                },
                GamePlayType.PVP => new CasualPvPConnectPanel
                {
                    playerTxt = names, btn_Play = play, btn_Switch = switchMode, btn_Invite = invite, btn_referee = referee,
                    m_switchModeNoArrow = AddText(view, "SwitchUnavailable", "2 v 2 needs 2 or 4 players", 270, 480, 260, 30, 16, HorizontalAlignment.Center),
                },
                _ => new CasualSoloConnectPanel { playerTxt = names, btn_Play = play, btn_Switch = switchMode, btn_Invite = invite, btn_pvp = pvp, btn_referee = referee },
            };
        }
        view.AddComponent(panel).BackButton = back;
        return view;
    }
}
