/*
 * Pins down the static casual-mode rules by calling them with plain values; no app host or room
 * stands behind them. The room size is 4 throughout, while the mode, the player counts and the
 * room type vary. One test chains CanSwitchTo and AutoSwitchTarget, feeding each resulting mode
 * into the next step, because the outcome there depends on what came before.
 */
using Ascent.Game.Menus;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Menus;

public class CasualModeRulesTests
{
    [Theory]
    // active players in a room of four: which modes it allows
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, true)]
    [InlineData(3, false, false, true)]
    [InlineData(4, true, true, false)]
    public void A_room_of_four_allows_modes_by_its_active_players(int active, bool solo, bool twoVTwo, bool pvp)
    {
        Assert.Equal(solo, CasualModeRules.CanSwitchTo(GamePlayType.Solo, true, active, 4));
        Assert.Equal(twoVTwo, CasualModeRules.CanSwitchTo(GamePlayType.TwoVTwo, true, active, 4));
        Assert.Equal(pvp, CasualModeRules.CanSwitchTo(GamePlayType.PVP, true, active, 4));
        // Inside a room this mode is refused at all four counts, although the same call is allowed
        // outside a room.
        Assert.False(CasualModeRules.CanSwitchTo(GamePlayType.Foa21, true, active, 4));
    }

    /// <summary>
    /// Walking the enum brings a newly added mode under this rule without a new row.
    /// </summary>
    [Fact]
    public void Outside_a_room_every_mode_is_allowed() =>
        Assert.All(Enum.GetValues<GamePlayType>(), m => Assert.True(CasualModeRules.CanSwitchTo(m, false, 0, 4)));

    [Fact]
    public void A_two_v_two_room_reaching_three_goes_to_pvp_stays_there_at_two_and_returns_at_four()
    {
        var mode = GamePlayType.TwoVTwo;
        // The order matters because mode carries over. TwoVTwo is allowed at 2, refused at 3 and
        // so becomes PVP; PVP is still allowed at 2, then refused at 4 and goes back. Two active
        // players therefore give either mode, depending on the history.
        foreach (var (active, expected) in new[] { (2, GamePlayType.TwoVTwo), (3, GamePlayType.PVP), (2, GamePlayType.PVP), (4, GamePlayType.TwoVTwo) })
        {
            if (!CasualModeRules.CanSwitchTo(mode, true, active, 4))
                mode = CasualModeRules.AutoSwitchTarget(mode);
            Assert.Equal(expected, mode);
        }
    }

    [Fact]
    public void The_pvp_button_refuses_one_player_and_a_full_room()
    {
        // A refusal is the toast text to show, and null means PVP may start. The null cases, 2 and
        // 3, are the counts at which CanSwitchTo allows PVP.
        Assert.Equal(CasualModeRules.PvpNeedsTwoToast, CasualModeRules.PvpRefusal(1, 4));
        Assert.Equal(CasualModeRules.PvpTooManyToast, CasualModeRules.PvpRefusal(4, 4));
        Assert.Null(CasualModeRules.PvpRefusal(2, 4));
        Assert.Null(CasualModeRules.PvpRefusal(3, 4));
    }

    /// <summary>
    /// Players and active players are counted separately: PVP with two players starts when both are
    /// active, but does nothing when one is.
    /// </summary>
    [Theory]
    [InlineData(GamePlayType.Solo, 4, 4, GameRoomType.Private, CasualPlayAction.StartGame)]
    [InlineData(GamePlayType.Solo, 3, 3, GameRoomType.Private, CasualPlayAction.Nothing)]
    [InlineData(GamePlayType.Solo, 1, 1, GameRoomType.Private, CasualPlayAction.GoPublic)]
    [InlineData(GamePlayType.TwoVTwo, 2, 2, GameRoomType.Private, CasualPlayAction.GoPublic)]
    [InlineData(GamePlayType.TwoVTwo, 2, 2, GameRoomType.Public, CasualPlayAction.Nothing)]
    [InlineData(GamePlayType.PVP, 2, 2, GameRoomType.Private, CasualPlayAction.StartGame)]
    [InlineData(GamePlayType.PVP, 2, 1, GameRoomType.Private, CasualPlayAction.Nothing)]
    public void Play_starts_a_full_room_takes_a_small_party_public_and_waits_at_three(GamePlayType mode, int players, int active, GameRoomType roomType, CasualPlayAction action) =>
        Assert.Equal(action, CasualModeRules.PlayAction(mode, players, active, 4, roomType));

    /// <summary>
    /// The cycle runs TwoVTwo, Solo, PVP and round again; with PVP not allowed, Solo skips it and
    /// goes straight to TwoVTwo.
    /// </summary>
    [Theory]
    [InlineData(GamePlayType.TwoVTwo, true, GamePlayType.Solo)]
    [InlineData(GamePlayType.Solo, true, GamePlayType.PVP)]
    [InlineData(GamePlayType.Solo, false, GamePlayType.TwoVTwo)]
    [InlineData(GamePlayType.PVP, true, GamePlayType.TwoVTwo)]
    public void The_switch_button_goes_to_the_next_mode(GamePlayType from, bool pvpAllowed, GamePlayType to) =>
        Assert.Equal(to, CasualModeRules.SwitchTarget(from, pvpAllowed));
}
