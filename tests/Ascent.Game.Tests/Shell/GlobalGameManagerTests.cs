/*
 * Checks that the game manager's round and mode state lives in the host's settings store. One test
 * writes through a first host, disposes it and opens a second on the same data root, so the state
 * must have outlived the first host. The other plants a raw number in the settings and loads it
 * through the start-up task.
 */
using Ascent.Engine.Hosting;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Shell;

public class GlobalGameManagerTests
{
    [Fact]
    public void Rewarded_rounds_are_remembered_across_a_restart()
    {
        string root;
        using (var g = new GameHost())
        {
            root = g.DataRoot;
            var m = new GlobalGameManager(g.Host.Settings);
            m.Initialise();
            // Round 0 is refused before any reward; once round 3 is rewarded, 3 is refused and 4
            // is allowed.
            Assert.False(m.CanRewardForRound(0));
            m.OnPointsRewarded(3);
            Assert.False(m.CanRewardForRound(3));
            Assert.True(m.CanRewardForRound(4));
            m.CurrentGamePlayType = GamePlayType.TwoVTwo;
            m.CurrentGameCategory = GameCategory.Tournament;
            m.CurrentGameRoomType = GameRoomType.Private;
            m.ClientServerRoomId = "room-7";
            m.GameStartTime = "1767268800000";
            m.SaveData();
        }
        using (var g = new GameHost(dataRoot: root))
        {
            var m = new GlobalGameManager(g.Host.Settings);
            m.Initialise();
            Assert.False(m.CanRewardForRound(3));
            Assert.True(m.CanRewardForRound(4));
            Assert.Equal((GamePlayType.TwoVTwo, GameCategory.Tournament, GameRoomType.Private, "room-7", "1767268800000"),
                (m.CurrentGamePlayType, m.CurrentGameCategory, m.CurrentGameRoomType, m.ClientServerRoomId, m.GameStartTime));

            m.ResetData();
            // A new manager has to load from the settings, so this shows the reset reached the
            // store and not just the fields of m.
            var fresh = new GlobalGameManager(g.Host.Settings);
            fresh.Initialise();
            Assert.Equal((GamePlayType.None, GameCategory.None, GameRoomType.None, "", "", 0),
                (fresh.CurrentGamePlayType, fresh.CurrentGameCategory, fresh.CurrentGameRoomType, fresh.ClientServerRoomId, fresh.GameStartTime, fresh.LastRewardedRound));
            // An absent key and a stored empty text would both read as "" above; this tells them
            // apart.
            Assert.False(g.Host.Settings.HasKey(GlobalGameManager.ClientsServerIdKey));
        }
    }

    [Fact]
    public void A_stored_mode_that_names_no_mode_reads_as_none()
    {
        using var g = new GameHost();
        // 42 names no mode, and a bare cast would let it through as an unnamed enum value.
        g.Host.Settings.SetInt(GlobalGameManager.CurrentGamePlayTypeKey, 42);
        var m = new GlobalGameManager(g.Host.Settings);
        new InitialiseGameManager(m).Process();
        Assert.Equal(GamePlayType.None, m.CurrentGamePlayType);
    }
}
