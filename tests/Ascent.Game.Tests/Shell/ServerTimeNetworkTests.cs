/*
 * Runs the time handler against the real server in the same process, over a loopback connection,
 * to show that the two agree on the path and the answer's format. The server starts first, the
 * handler is placed on a shell host and initialised, and Settle pumps the host until the request
 * ends.
 */
using Ascent.Game.Shell;
using Ascent.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Game.Tests.Shell;

public class ServerTimeNetworkTests
{
    [Fact]
    public async Task The_offset_comes_from_the_real_server_over_loopback()
    {
        var dataDir = Directory.CreateTempSubdirectory("ascent-time-").FullName;
        // Port 0 lets the system pick a free port, so the address can be read only after the
        // start.
        await using var app = AscentServer.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Backend:Store=memory", "--Logging:LogLevel:Default=Warning"]);
        await app.StartAsync(TestContext.Current.CancellationToken);
        try
        {
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            using var shell = new ShellHost();
            using var http = new HttpClient();
            var time = shell.Place(new ServerTimeHandler(http, address));
            var events = new List<ServerTimeEventType>();
            shell.Run(() =>
            {
                time.AddDelegate(events.Add);
                time.Initialize();
            });
            shell.Settle(() => !time.IsRequestInProgress);

            Assert.Equal([ServerTimeEventType.Received], events);
            // The host's device clock is virtual (it starts on 2026-01-01); the server's is the machine's.
            var expectedOffset = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - shell.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
            // The expected offset is computed after the answer arrived, so the 5 s margin absorbs
            // the time passed in between.
            Assert.InRange(time.ServerTimeDifference, expectedOffset - 5_000, expectedOffset + 5_000);
            Assert.InRange(time.GetCurrentServerTime(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5_000);
        }
        finally
        {
            // The server is stopped before its data folder is deleted.
            await app.StopAsync(TestContext.Current.CancellationToken);
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
