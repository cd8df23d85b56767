using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Network;

public sealed class SessionExpiryNetworkTests
{
    [Fact]
    public async Task An_expired_session_is_refused_by_the_real_server()
    {
        var server = new ServerFixture();
        server.ExtraArgs.Add("--Auth:SessionLifetime=00:00:01");
        await server.InitializeAsync();
        try
        {
            var c = server.Guest(out var uid);
            server.Main.Wait(c.GetReference($"OPL/{uid}").SetValueAsync(0));
            await Task.Delay(1300, TestContext.Current.CancellationToken);
            Assert.Equal(BackendException.PermissionDenied, server.Main.Fails(c.GetReference($"OPL/{uid}").SetValueAsync(1)).Code);
            Assert.Equal(BackendException.Unauthenticated, server.Main.Fails(server.NewClient().Auth.ResumeAsync(c.Auth.Token!)).Code);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
