using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Network;

public sealed class SessionExpiryNetworkTests
{
    [Fact]
    public async Task An_expired_session_is_refused_by_the_real_server()
    {
        var server = new ServerFixture();
        server.ExtraArgs.Add("--Auth:SessionLifetime=00:00:03");
        await server.InitializeAsync();
        try
        {
            // The lifetime runs from the sign-in, which ends before Guest returns (a loaded machine may spend
            // some of it before the first write); the wait keeps a second's margin past it.
            var c = server.Guest(out var uid);
            var signedIn = System.Diagnostics.Stopwatch.StartNew();
            server.Main.Wait(c.GetReference($"OPL/{uid}").SetValueAsync(0));
            var left = TimeSpan.FromSeconds(4.3) - signedIn.Elapsed;
            if (left > TimeSpan.Zero)
                await Task.Delay(left, TestContext.Current.CancellationToken);
            Assert.Equal(BackendException.PermissionDenied, server.Main.Fails(c.GetReference($"OPL/{uid}").SetValueAsync(1)).Code);
            Assert.Equal(BackendException.Unauthenticated, server.Main.Fails(server.NewClient().Auth.ResumeAsync(c.Auth.Token!)).Code);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
