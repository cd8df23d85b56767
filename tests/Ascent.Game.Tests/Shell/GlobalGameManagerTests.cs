using Ascent.Engine.Hosting;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Shell;

public class GlobalGameManagerTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "ascent-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    GlobalGameManager Start(out AppHost host)
    {
        host = new AppHost(new AppHostOptions { DataRoot = m_root });
        var settings = new GlobalGameManager(host.Settings);
        settings.Initialise();
        return settings;
    }

    [Fact]
    public void Settings_survive_a_restart_and_a_reset_gives_the_defaults()
    {
        var first = Start(out var host);
        first.CurrentGamePlayType = GamePlayType.TwoVTwo;
        first.CurrentGameCategory = GameCategory.Tournament;
        first.CurrentGameRoomType = GameRoomType.Private;
        first.ClientServerRoomId = "room42";
        first.StampRoundStart(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123));
        first.SaveData();
        host.Dispose();

        var second = Start(out host);
        Assert.Equal((GamePlayType.TwoVTwo, GameCategory.Tournament, GameRoomType.Private, "room42", "1700000000123"),
            (second.CurrentGamePlayType, second.CurrentGameCategory, second.CurrentGameRoomType, second.ClientServerRoomId, second.GameStartTime));
        second.ResetData();
        host.Dispose();

        var third = Start(out host);
        Assert.Equal((GamePlayType.None, GameCategory.None, GameRoomType.None, "", "", 0),
            (third.CurrentGamePlayType, third.CurrentGameCategory, third.CurrentGameRoomType, third.ClientServerRoomId, third.GameStartTime, third.LastRewardedRound));
        host.Dispose();
    }

    [Fact]
    public void A_round_is_rewarded_at_most_once_across_restarts()
    {
        var settings = Start(out var host);
        Assert.False(settings.CanRewardForRound(0));
        Assert.True(settings.CanRewardForRound(3));
        settings.OnPointsRewarded(3);
        Assert.False(settings.CanRewardForRound(3));
        host.Dispose();

        var again = Start(out host);
        Assert.False(again.CanRewardForRound(3));
        Assert.True(again.CanRewardForRound(4));
        host.Dispose();
    }

    [Fact]
    public void A_stored_value_that_names_no_mode_reads_as_none()
    {
        var settings = Start(out var host);
        host.Settings.SetInt(GlobalGameManager.CurrentGamePlayTypeKey, 99);
        settings.Initialise();
        Assert.Equal(GamePlayType.None, settings.CurrentGamePlayType);
        host.Dispose();
    }
}
