/*
 * Checks what a restarted app does with a game it was closed in the middle of. ClosedDuring
 * creates an account on the backend, runs a first app that saves a game with a backdated start,
 * disposes it, and starts a second app under the same name. The tests then ask the second app's
 * PendingGame whether that game is still on offer, and compare the answer with the abandon count
 * in the backend. Settle must run before a stored count is read, so that writes under way have
 * landed.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Social;

/// <summary>A game the app was closed during, seen by the app started again.</summary>
public sealed class PendingGameTests : IDisposable
{
    readonly StartupWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    StartedApp Start(string name)
    {
        var app = m_world.Start(name);
        Assert.True(app.RunUntil(() => app.Factory.IsProfileReady), "the profile never became ready");
        return app;
    }

    /// <summary>A player that was at a table of the category when the app closed, its last round started this long ago.</summary>
    StartedApp ClosedDuring(GameCategory category, TimeSpan ago)
    {
        // The account is made on the backend and its token put in the app's credential store
        // before the first start, so both starts resume one player instead of signing in as new
        // ones.
        var reply = m_world.Backend.Auth.SignInAnonymously();
        m_world.Backend.Database.SetTrusted(DbPath.Parse("PlayersSocialIDs/" + reply.User.UserId), JsonValue.Create("p_" + reply.User.UserId[..9].ToLowerInvariant()));
        new CredentialStore(m_world.DataRoot("ana")).Set(StartupWorld.SessionKey, reply.Token);
        var first = Start("ana");
        first.Run(() =>
        {
            var settings = first.Factory.GameManager!;
            settings.CurrentGameCategory = category;
            settings.CurrentGamePlayType = GamePlayType.Solo;
            settings.ClientServerRoomId = "RoomAbc123";
            // The start is saved as Unix milliseconds in text, taken from the app's own clock less
            // the given age.
            settings.GameStartTime = (first.Host.TimeProvider.GetUtcNow() - ago).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            settings.SaveData();
        });
        // The first app has to be gone before the second opens the same data folder.
        first.Dispose();
        return Start("ana");
    }

    string? Abandons(StartedApp app) => app.Stored("Players/" + app.Factory.UserDataManager!.PlayerFirebaseId + "/_a_");

    [Fact]
    public void A_tournament_game_is_offered_after_a_restart_and_counted_abandoned_once_after_two_hours()
    {
        // 119 minutes is one short of the two-hour limit, so the game is still offered; the two
        // minutes added below make it 121 and end it.
        using var app = ClosedDuring(GameCategory.Tournament, TimeSpan.FromMinutes(119));
        var pending = app.Factory.PendingGame!;
        Assert.True(app.Run(pending.IsPending));
        Assert.Equal("RoomAbc123", pending.RoomName);
        Assert.Equal("0", Abandons(app));

        app.Host.Advance(TimeSpan.FromMinutes(2));
        Assert.False(app.Run(pending.IsPending));
        app.Settle();
        Assert.Equal("1", Abandons(app));
        Assert.Equal(1, app.Factory.UserDataManager!.UserData!.abandons);
        Assert.Equal("", app.Factory.GameManager!.ClientServerRoomId);
        // Once: the saved game is gone.
        Assert.False(app.Run(pending.IsPending));
        app.Settle();
        Assert.Equal("1", Abandons(app));
    }

    [Fact]
    public void A_casual_game_given_up_is_forgotten_without_a_penalty()
    {
        using var app = ClosedDuring(GameCategory.Casual, TimeSpan.FromMinutes(5));
        var pending = app.Factory.PendingGame!;
        Assert.True(app.Run(pending.IsPending));
        // Giving up takes the saved game away at once, while the abandon count stays "0".
        app.Run(pending.GiveUp);
        app.Settle();
        Assert.False(app.Run(pending.IsPending));
        Assert.Equal("0", Abandons(app));
        Assert.Equal(GameCategory.None, app.Factory.GameManager!.CurrentGameCategory);
    }
}
