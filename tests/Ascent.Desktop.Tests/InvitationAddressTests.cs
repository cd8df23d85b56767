using System.Text.RegularExpressions;
using Ascent.Desktop.Services;
using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>
/// The app's invitation address is one its server shortens: on the embedded server and on a real
/// server process, a link made for a room resolves back to an address that names the room.
/// </summary>
public sealed partial class InvitationAddressTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-invite-").FullName;

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Starts a call on the host's thread and runs frames until it ends (the client answers on that thread).</summary>
    static T Wait<T>(AppHost host, Func<Task<T>> call)
    {
        Task<T>? task = null;
        host.Pump(() => task = call());
        HostFrames.RunUntil(host, () => task!.IsCompleted, 30);
        return task!.GetAwaiter().GetResult();
    }

    static void MakeAndResolve(AppHost host, GameConnection connection)
    {
        Wait(host, async () =>
        {
            await connection.Backend.ConnectAsync();
            return 0;
        });
        Wait(host, connection.Backend.Auth.SignInAnonymouslyAsync);
        var payload = connection.FactorySetup().InvitationPayloadAddress + "?" + DynamicLinkGenerator.RoomIdKey + "=room-7_3";
        var link = Wait(host, () => connection.Backend.CreateShortLinkAsync(payload));
        Assert.Equal(payload, Wait(host, () => connection.Backend.ResolveShortLinkAsync(link)));
        Assert.Equal("room-7", DynamicLinkGenerator.RoomIdOf(payload));
    }

    [Fact]
    public async Task The_embedded_server_shortens_the_apps_invitation_address()
    {
        using var host = new AppHost(new AppHostOptions { Name = "invite", DataRoot = Path.Combine(m_dir, "embedded") });
        await using var connection = GameConnection.Create(host, null, NullLoggerFactory.Instance);
        MakeAndResolve(host, connection);
    }

    [Fact]
    public async Task A_server_process_shortens_the_apps_invitation_address()
    {
        // A fixed port, as an operator runs it: the server's link domain is then its own address.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new AppProcess(AppProcess.Server, ["--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(m_dir, "server")], line =>
        {
            if (ListeningLine().IsMatch(line))
                listening.TrySetResult();
        });
        await listening.Task.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        using var host = new AppHost(new AppHostOptions { Name = "invite", DataRoot = Path.Combine(m_dir, "client") });
        await using var connection = GameConnection.Create(host, new Uri($"http://127.0.0.1:{port}"), NullLoggerFactory.Instance);
        MakeAndResolve(host, connection);
    }
}
