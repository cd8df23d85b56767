/*
 * Checks which accounts the periodic guest sweep removes, using four accounts that differ in one
 * respect each: an idle guest, a connected guest, a guest that came back, and an account linked to
 * Google. The clock is advanced 20 and then 11 days, and the server is then asked who still
 * exists.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Database;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Auth;

public sealed class GuestSweepTests : IAsyncLifetime
{
    readonly TestBackend m_backend = new(configure: o =>
    {
        // Sessions outlive the idle limit, 90 days against 30, so token expiry plays no part in
        // the outcome.
        o.GuestIdleTime = TimeSpan.FromDays(30);
        o.GuestSweepInterval = TimeSpan.FromHours(1);
        o.SessionLifetime = TimeSpan.FromDays(90);
    });

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    public ValueTask DisposeAsync() => m_backend.DisposeAsync();

    [Fact]
    public async Task Guests_unused_for_the_idle_time_go_with_their_nodes_and_nobody_else_does()
    {
        var main = m_backend.Main;
        var gone = m_backend.Guest(out var ug);
        main.Wait(gone.GetReference($"Players/{ug}/_pn_").SetValueAsync("old"));
        main.Wait(gone.GetReference($"OPL/{ug}").SetValueAsync(1));
        // Disconnecting matters: a guest that stays connected, like the next one, counts as in
        // use.
        await gone.DisposeAsync();
        var connected = m_backend.Guest(out var uc);
        var returning = m_backend.Guest(out var ur);
        var token = returning.Auth.Token!;
        await returning.DisposeAsync();
        var linked = m_backend.NewClient();
        var ul = main.Wait(linked.Auth.SignInWithCredentialAsync(m_backend.Providers.Credential(ProviderIds.Google, "g-sweep", m_backend.Time.GetUtcNow()))).UserId;
        await linked.DisposeAsync();

        m_backend.Time.Advance(TimeSpan.FromDays(20));
        var back = m_backend.NewClient();
        // Resuming on day 20 restarts this guest's idle time.
        main.Wait(back.Auth.ResumeAsync(token));
        await back.DisposeAsync();
        // Day 31: the first guest has been idle 31 days and goes; the returning one has been idle
        // 11 and stays.
        m_backend.Time.Advance(TimeSpan.FromDays(11));

        Assert.False(m_backend.Server.Auth.Exists(ug));
        Assert.Null(m_backend.Server.Database.ReadTrusted(DbPath.Parse($"Players/{ug}")));
        Assert.Null(m_backend.Server.Database.ReadTrusted(DbPath.Parse($"OPL/{ug}")));
        Assert.True(m_backend.Server.Auth.Exists(uc));
        Assert.True(m_backend.Server.Auth.Exists(ur));
        Assert.True(m_backend.Server.Auth.Exists(ul));
        main.Wait(connected.GetReference($"Players/{uc}/still").SetValueAsync(1));
    }
}
