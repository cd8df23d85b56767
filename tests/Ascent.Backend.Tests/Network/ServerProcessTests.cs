/*
 * Runs Ascent.Server.dll with "dotnet exec" and checks what can only be seen from outside the
 * process: data after a kill, events passed between two servers, the assemblies loaded, and the
 * exit code and message of a failed start. ServerCommand builds the command line, and Start
 * launches it, collects its output in m_output and waits for the line that announces the address.
 * Tests then connect real clients to that address and kill the process in a finally block. xUnit
 * creates one instance per test case, so each has its own data folder and output buffer.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Ascent.Backend.Client;
using Ascent.Backend.Services;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Network;

/// <summary>The server as its own process: acknowledged writes survive a kill -9, on either durable store.</summary>
public sealed partial class ServerProcessTests(PostgresFixture postgres) : IDisposable
{
    /// <summary>
    /// The kill test searches the log for "secret-part", so that text has to stay within this key
    /// for the check to mean anything.
    /// </summary>
    const string PushKey = "AAAAkillkey:secret-part-that-must-never-reach-a-log";
    readonly string m_dataDir = Directory.CreateTempSubdirectory("ascent-kill-").FullName;
    /// <summary>
    /// Gathers standard output and standard error of each process begun by Start, so after a
    /// restart it holds both runs. Access it under its own lock.
    /// </summary>
    readonly StringBuilder m_output = new();

    /// <summary>
    /// A folder that cannot be deleted because of an I/O error is left behind, so cleanup does not
    /// fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Ties the tests to the server's own start line. The usual Kestrel line reads "listening on:
    /// http", with a colon, and does not match.
    /// </summary>
    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>
    /// Both streams are redirected, so the caller has to read them: a child that fills an unread
    /// pipe blocks.
    /// </summary>
    static ProcessStartInfo ServerCommand(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ascent.Server.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    (Process Process, Uri Address) Start(string? store, int port = 0, params string[] extra)
    {
        // Port 0 lets the system pick, and the real port is learned from the output. The restart
        // passes a fixed port instead.
        var psi = ServerCommand("--urls", $"http://127.0.0.1:{port}", "--data-dir", m_dataDir,
            // An endpoint nobody listens on: sending fails and is logged, the key must not be.
            "--Push:SendEndpoint=http://127.0.0.1:9/send", "--Push:ServerKey=" + PushKey,
            "--Backend:LinkTargetPrefix=https://ascent.test/", "--Logging:LogLevel:Default=Debug");
        if (store is not null)
            psi.ArgumentList.Add("--Backend:PostgresConnectionString=" + store);
        // Extra arguments go last; the two-server test relies on this when it gives a second
        // --data-dir after the one above.
        foreach (var a in extra)
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handlers for the two streams can run on different threads at once, which is why both
        // lock m_output. Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (m_output)
                m_output.AppendLine(e.Data);
            var m = ListeningLine().Match(e.Data);
            // TrySetResult ignores a repeated match, where SetResult would throw inside the
            // handler.
            if (m.Success)
                address.TrySetResult(new Uri(m.Groups[1].Value));
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (m_output)
                m_output.AppendLine(e.Data);
        };
        // Reading starts only after the handlers are attached, so the start line cannot be missed.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // On a timeout the process is killed here, because the caller has not yet received it and
        // could not stop it.
        if (!address.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new TimeoutException("the server did not start: " + m_output);
        }
        return (p, address.Task.Result);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Every_acknowledged_write_survives_a_kill(string kind)
    {
        // A null store passes no connection string, which is the SQLite case; its data then lives
        // under m_dataDir.
        var store = kind == "postgres" ? postgres.NewDatabase() : null;
        var main = new PumpContext();
        var (first, address) = Start(store);
        string token, uid;
        string shortLink;
        // This client stays through the kill and comes back by itself when the server does.
        var survivor = new BackendClient(new SignalRBackendTransport(address), main);
        var survivorSeen = new List<string?>();
        try
        {
            main.Wait(survivor.ConnectAsync(TestContext.Current.CancellationToken));
            main.Wait(survivor.Auth.SignInAnonymouslyAsync());
            var client = new BackendClient(new SignalRBackendTransport(address), main);
            main.Wait(client.ConnectAsync(TestContext.Current.CancellationToken));
            uid = main.Wait(client.Auth.SignInAnonymouslyAsync()).UserId;
            token = client.Auth.Token!;
            // Each write is waited for before the next, so all 40 are acknowledged before the
            // kill. Entry i holds i * 3, for example log/7 holds 21.
            for (var i = 0; i < 40; i++)
                main.Wait(client.GetReference($"Players/{uid}/log/{i}").SetValueAsync(i * 3));
            // One update both sets a child and removes another through null. The name has a
            // non-ASCII letter, so encoding is tested as well.
            main.Wait(client.GetReference($"Players/{uid}").UpdateChildrenAsync(new Dictionary<string, object?> { ["_pn_"] = "ë survivor", ["log/0"] = null }));
            main.Wait(client.GetReference($"Tournaments/trophies/Scores/{uid}/score").RunTransaction(d =>
            {
                d.Value = 99L;
                return TransactionResult.Success(d);
            }));
            shortLink = main.Wait(client.CreateShortLinkAsync("https://ascent.test/join?roomId=kill_1"));
            // A friend entry lets the guest message itself through a second account's request.
            var other = new BackendClient(new SignalRBackendTransport(address), main);
            main.Wait(other.ConnectAsync(TestContext.Current.CancellationToken));
            var otherId = main.Wait(other.Auth.SignInAnonymouslyAsync()).UserId;
            main.Wait(other.GetReference($"Players/{otherId}/playerDeviceToken/devtoken").SetValueAsync(1));
            main.Wait(client.GetReference($"Players/{otherId}/FriendList/{uid}").SetValueAsync(new Dictionary<string, object?> { ["_ps_"] = 1 }));
            // One device is stored, but the post to the closed port fails, so the count of devices
            // reached is 0. The attempt also produces the log line checked at the end.
            Assert.Equal(0, main.Wait(client.SendNotificationAsync(otherId, PushNotificationType.FriendRequest)));
            survivor.GetReference($"Players/{uid}/_pn_").AddValueListener(s => survivorSeen.Add(s.GetRawJsonValue()));
            // The first report must arrive before the kill. Nothing changes this node afterwards,
            // so a second report can only come from attaching the listener again.
            main.PumpUntil(() => survivorSeen.Count == 1);
        }
        finally
        {
            // This is the kill under test as well as the cleanup. Waiting for the exit lets go of
            // the port and the data files before the second process needs them.
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync(TestContext.Current.CancellationToken);
        }

        // The same port is required, because the surviving client still holds the first address
        // and reconnects to it.
        var (second, address2) = Start(store, address.Port);
        try
        {
            // Reconnected: signed in again and the listener attached again, reporting the value now.
            main.PumpUntil(() => survivorSeen.Count == 2, 30000);
            Assert.Equal(["\"ë survivor\"", "\"ë survivor\""], survivorSeen);
            Assert.NotNull(survivor.Auth.CurrentUser);
            var sid = survivor.Auth.CurrentUser!.UserId;
            // A player may write only its own presence entry, so success shows that the server
            // accepts the restored sign-in and not just the connection.
            main.Wait(survivor.GetReference($"OPL/{sid}").SetValueAsync(0));
            await survivor.DisposeAsync();

            var client = new BackendClient(new SignalRBackendTransport(address2), main);
            main.Wait(client.ConnectAsync(TestContext.Current.CancellationToken));
            // The session token is still good: the signing key lives in the data folder.
            Assert.Equal(uid, main.Wait(client.Auth.ResumeAsync(token)).UserId);
            var me = main.Wait(client.GetReference($"Players/{uid}").GetValueAsync());
            Assert.Equal("ë survivor", me.Child("_pn_").Value);
            Assert.False(me.HasChild("log/0"));
            // Starts at 1 because log/0 was removed by the update. Whole numbers are read back as
            // long, hence the cast.
            for (var i = 1; i < 40; i++)
                Assert.Equal((long)(i * 3), me.Child($"log/{i}").Value);
            Assert.Equal(99L, main.Wait(client.GetReference($"Tournaments/trophies/Scores/{uid}/score").GetValueAsync()).Value);
            Assert.Equal("https://ascent.test/join?roomId=kill_1", main.Wait(client.ResolveShortLinkAsync(shortLink)));
            await client.DisposeAsync();
        }
        finally
        {
            second.Kill(entireProcessTree: true);
            await second.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
        // Both processes have exited, and WaitForExitAsync also waits for the redirected output to
        // end, so the log is complete.
        string log;
        lock (m_output)
            log = m_output.ToString();
        // Proves that a send was attempted and logged; without it, the absence of the key below
        // would show nothing.
        Assert.Contains("Push to a device", log);
        Assert.DoesNotContain("secret-part", log);
        Assert.DoesNotContain(PostgresFixture.Password, log);
    }

    [Fact]
    public async Task A_listener_on_one_server_hears_writes_made_through_another()
    {
        var store = postgres.NewDatabase();
        var otherData = Directory.CreateTempSubdirectory("ascent-node-b-").FullName;
        var main = new PumpContext();
        var (a, addressA) = Start(store);
        // Its own data folder (and so its own token key): only the database is shared.
        var (b, addressB) = Start(store, 0, "--data-dir", otherData);
        try
        {
            var onA = new BackendClient(new SignalRBackendTransport(addressA), main);
            var onB = new BackendClient(new SignalRBackendTransport(addressB), main);
            main.Wait(onA.ConnectAsync(TestContext.Current.CancellationToken));
            main.Wait(onB.ConnectAsync(TestContext.Current.CancellationToken));
            main.Wait(onA.Auth.SignInAnonymouslyAsync());
            var writer = main.Wait(onB.Auth.SignInAnonymouslyAsync()).UserId;
            var seen = new List<string?>();
            onA.GetReference($"Players/{writer}/_pn_").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
            // The name does not exist yet, so the first report is null. Each later write is
            // likewise followed by a wait for its own report, so that no two changes can merge
            // into one.
            main.PumpUntil(() => seen.Count == 1);

            main.Wait(onB.GetReference($"Players/{writer}/_pn_").SetValueAsync("ë from b"));
            main.PumpUntil(() => seen.Count == 2, 30000);
            main.Wait(onB.GetReference($"Players/{writer}").UpdateChildrenAsync(new Dictionary<string, object?> { ["_pn_"] = "again" }));
            main.PumpUntil(() => seen.Count == 3, 30000);
            main.Wait(onB.GetReference($"Players/{writer}/_pn_").RemoveValueAsync());
            main.PumpUntil(() => seen.Count == 4, 30000);
            Assert.Equal([null, "\"ë from b\"", "\"again\"", null], seen);
            // What A serves to a plain read is B's last write too.
            Assert.False(main.Wait(onA.GetReference($"Players/{writer}/_pn_").GetValueAsync()).Exists);
            await onA.DisposeAsync();
            await onB.DisposeAsync();
        }
        finally
        {
            a.Kill(entireProcessTree: true);
            b.Kill(entireProcessTree: true);
            await a.WaitForExitAsync(TestContext.Current.CancellationToken);
            await b.WaitForExitAsync(TestContext.Current.CancellationToken);
            try
            {
                Directory.Delete(otherData, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Without a cluster the server runs in one process without Orleans; a node of a cluster loads it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Orleans_is_loaded_only_by_a_node_of_a_cluster(bool cluster)
    {
        // The silo and gateway ports are picked at run time, so a cluster node does not collide
        // with fixed ports already in use.
        string[] extra = cluster
            ? ["--Cluster:Clustering=Localhost", "--Cluster:SiloPort=" + FreePort(), "--Cluster:GatewayPort=" + FreePort()]
            : [];
        var (p, address) = Start(null, 0, extra);
        try
        {
            // Through the room service once, so that whatever a connection touches is loaded too.
            using var http = new HttpClient();
            var negotiate = await http.PostAsync(new Uri(address, "/realtime/negotiate?negotiateVersion=1"), null, TestContext.Current.CancellationToken);
            // A client error would do here, since the request need only reach the realtime code; a
            // server error would not.
            Assert.True((int)negotiate.StatusCode < 500, negotiate.StatusCode.ToString());
            // Reads the Linux memory map of the process, so this works only where /proc exists.
            // The last field of a line is the file path, for example "/app/Ascent.Realtime.dll"
            // gives "Ascent.Realtime.dll". One file can be mapped several times, and the set
            // merges these.
            var mapped = File.ReadAllLines($"/proc/{p.Id}/maps").Where(l => l.EndsWith(".dll", StringComparison.Ordinal)).Select(l => Path.GetFileName(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1])).ToHashSet();
            // A control: it shows that loaded assemblies do appear in the map, so finding no
            // Orleans file is a real result.
            Assert.Contains("Ascent.Realtime.dll", mapped);
            Assert.Equal(cluster, mapped.Any(f => f.StartsWith("Orleans.", StringComparison.Ordinal)));
        }
        finally
        {
            p.Kill();
            await p.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system assign a free port, which LocalEndpoint reports only once
    /// the listener has started.
    /// </summary>
    static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Uses ServerCommand directly, because Start waits for a listening line that never comes when
    /// startup fails.
    /// </summary>
    [Fact]
    public async Task An_unreachable_postgres_stops_the_server_with_a_plain_message()
    {
        // Port 9 on loopback: nobody listens there.
        var psi = ServerCommand("--urls", "http://127.0.0.1:0", "--data-dir", m_dataDir,
            "--Backend:PostgresConnectionString=Host=127.0.0.1;Port=9;Username=ascent;Timeout=5;Password=" + PostgresFixture.Password);
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait for exit, so the child cannot block on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        // Bounds the wait at 60 seconds while still obeying cancellation of the test run.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        var error = await stderr;
        var output = await stdout + error;
        Assert.Equal(1, p.ExitCode);
        // The connection string names no database, and PostgreSQL clients then use the user name,
        // hence "/ascent as ascent".
        Assert.Contains("Ascent server cannot start: PostgreSQL at 127.0.0.1:9/ascent as ascent cannot be used", error);
        // Stack trace lines have the form " at Ascent.…", so this rules out a trace in either
        // stream.
        Assert.DoesNotContain(" at Ascent.", output);
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.DoesNotContain(PostgresFixture.Password, output);
    }
}
