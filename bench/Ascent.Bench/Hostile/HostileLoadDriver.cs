/*
 * Runs a server inside this process on a loopback port and loads it in phases, one after another:
 * three fuzzing phases, then slow readers, many listeners and a connection flood. Fuzz drives
 * parallel workers, each with its own IFuzzer and Random, and RandomPath and RandomJson supply
 * their inputs. A phase hands back one line of text, and RunAsync prints the lines at the end.
 * Because driver and server share the process, the memory figures cover both.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Ascent.Backend;
using Ascent.Backend.Wire;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ascent.Bench.Hostile;

/// <summary>
/// Attacks a real server on loopback as hostile guests would: a fuzzer over every decoder
/// (backend hub, realtime hub, HTTP), slow readers, many listeners and a flood of reset
/// connections, then prints inputs tried, crashes, internal errors, hangs, the memory peak
/// while slow readers hang on, and the time service's 99th percentile during the flood.
/// </summary>
public static class HostileLoadDriver
{
    public const string Command = "hostile-load";
    static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(10);

    // hostile-load [inputs per decoder] [--parallel N]
    public static async Task<int> RunAsync(string[] args)
    {
        // The count is read from the first argument alone: "5000 --parallel 8" gives 5,000 inputs
        // per decoder over 8 connections, while "--parallel 8" by itself keeps the default of a
        // million.
        var perDecoder = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1_000_000;
        // Skips up to and past the flag and parses the one argument after it. A missing flag or
        // value gives 4; a value that is not a number throws.
        var parallel = args.SkipWhile(a => a != "--parallel").Skip(1).Select(int.Parse).DefaultIfEmpty(4).First();
        var dataDir = Directory.CreateTempSubdirectory("ascent-hostile-").FullName;
        var app = AscentServer.Build([
            // The decoders are the target, not the disk: the tree lives in memory for the run.
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Error", "--Backend:Store=memory",
            "--Realtime:MaxProtocolErrors=2000000000", "--Backend:MaxQueuedBytesPerConnection=4194304",
            "--Realtime:MaxQueuedBytesPerConnection=4194304",
            // The fuzzing guests all come from loopback; the per-address limit is tested on its own.
            "--Auth:GuestsPerMinutePerAddress=100000000", "--Auth:SignInsPerMinutePerAddress=100000000"]);
        // Attached before the server starts, so errors logged during start-up are counted too.
        var errors = new ErrorCountingLoggerProvider();
        app.Services.GetRequiredService<ILoggerFactory>().AddProvider(errors);
        await app.StartAsync();
        // The server was asked for port 0, which lets the system pick a free one, so the real port
        // is known only after StartAsync.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Console.WriteLine($"server on {address}, {perDecoder:N0} inputs per decoder, {parallel} connections each");
        var report = new List<string>();
        try
        {
            // The factory is passed rather than a fuzzer because a worker needs one of its own,
            // and a new one whenever its connection ends.
            report.Add(await Fuzz("backend hub", perDecoder, parallel, () => new BackendFuzzer(address), errors));
            report.Add(await Fuzz("realtime hub", perDecoder, parallel, () => new RealtimeFuzzer(address), errors));
            report.Add(await Fuzz("HTTP", perDecoder, parallel, () => new HttpFuzzer(address), errors));
            report.Add(await SlowReaders(address));
            report.Add(await ManyListeners(address));
            report.Add(await Flood(address, parallel));
            var alive = await Alive(address);
            report.Add($"server alive at the end: {alive} (crashes: {(alive ? 0 : 1)}), error-level log lines in all: {errors.Errors}"
                + (errors.LastError is { } last ? $" (last: {last})" : ""));
        }
        finally
        {
            // Printed here so that the results of finished phases still appear when a later phase
            // throws.
            foreach (var line in report)
                Console.WriteLine(line);
            await app.StopAsync();
            await app.DisposeAsync();
            // A file still held open must not turn a finished run into a failed one; the leftover
            // is only a temporary directory.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Any exception, including the five-second timeout, counts as not alive, as does a status
    /// outside the 2xx range.
    /// </summary>
    static async Task<bool> Alive(Uri address)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            return (await http.GetAsync("/getTimeStamp")).IsSuccessStatusCode;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>One connection's stream of hostile inputs; each returns whether the server reported an internal error.</summary>
    interface IFuzzer : IAsyncDisposable
    {
        /// <summary>
        /// Must complete before the first OneAsync. When OneAsync throws, Fuzz takes the connection
        /// as ended, disposes the fuzzer and starts another.
        /// </summary>
        Task StartAsync();
        Task<bool> OneAsync(Random random);
    }

    /// <summary>
    /// Runs one phase: the workers draw from a common budget of inputs until it is spent, and the
    /// counters become the report line. An exception from StartAsync ends its worker and reaches
    /// the caller through WhenAll.
    /// </summary>
    static async Task<string> Fuzz(string name, int inputs, int parallel, Func<IFuzzer> create, ErrorCountingLoggerProvider errors)
    {
        // Captured by all the workers at once, hence the Interlocked calls below.
        long tried = 0, internals = 0, hangs = 0, reconnects = 0;
        // The provider counts over the whole run, so the phase's own errors are the difference
        // from this value.
        var errorsBefore = errors.Errors;
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, parallel).Select(w => Task.Run(async () =>
        {
            // A fixed seed per worker makes its sequence of random choices repeatable; how many
            // inputs each worker gets still depends on timing.
            var random = new Random(1000 + w);
            var fuzzer = create();
            await fuzzer.StartAsync();
            // An input is claimed before it is sent. Each worker claims one too many before it
            // stops, so with 1,000,000 inputs and 4 workers the counter ends at 1,000,004; the
            // printed figures are capped with Math.Min for that reason.
            while (Interlocked.Increment(ref tried) <= inputs)
            {
                var one = fuzzer.OneAsync(random);
                // The input races a timer: if the timer finishes first, the input is counted as a
                // hang and the worker moves on without waiting for it.
                var done = await Task.WhenAny(one, Task.Delay(HangAfter));
                if (done != one)
                {
                    Interlocked.Increment(ref hangs);
                }
                else
                {
                    // The task has already finished here; awaiting it only fetches its result or
                    // rethrows its exception.
                    try
                    {
                        if (await one)
                            Interlocked.Increment(ref internals);
                    }
                    catch (Exception e)
                    {
                        // The server closed this connection (a bound was passed): open another.
                        if (Interlocked.Increment(ref reconnects) <= 3)
                            Console.WriteLine($"  {name}: connection ended: {e.GetType().Name}: {e.Message}");
                        // The input that ended the connection stays counted as tried and is not
                        // sent again.
                        await fuzzer.DisposeAsync();
                        fuzzer = create();
                        await fuzzer.StartAsync();
                    }
                }
            }
            await fuzzer.DisposeAsync();
        })).ToArray();
        // Progress printer, left unawaited so that its 30-second sleep cannot hold up the phase.
        // It checks the workers again after the sleep, so it does not report on a phase that has
        // ended.
        _ = Task.Run(async () =>
        {
            while (!workers.All(t => t.IsCompleted))
            {
                await Task.Delay(TimeSpan.FromSeconds(30));
                if (!workers.All(t => t.IsCompleted))
                    Console.WriteLine($"  {name}: {Math.Min(Interlocked.Read(ref tried), inputs):N0} inputs after {watch.Elapsed.TotalSeconds:F0} s");
            }
        });
        await Task.WhenAll(workers);
        return $"{name}: {Math.Min(tried, inputs):N0} inputs in {watch.Elapsed.TotalSeconds:F0} s, internal errors {internals}, "
            + $"error log lines {errors.Errors - errorsBefore}, hangs {hangs}, connections closed by the server {reconnects}";
    }

    // ----- inputs -----

    static readonly string[] Keys = ["a", "Players", "OPL", "FriendList", "_fl", "_ps_", "0", "$", ".", "#", "[", "]", "", " ", "ë", "\u0000", new string('k', 769), "..", "InviteList", "PlayersSocialIDs"];

    /// <summary>
    /// Builds a database path, often under the given user's own branch so that inputs get beyond
    /// paths the user has no part in. With uid "u7" and the segments "0" and ".." it can give
    /// "OPL/u7/0/..". The empty key produces doubled or trailing slashes, and without a uid the
    /// result may be the empty string.
    /// </summary>
    internal static string RandomPath(Random r, string? uid)
    {
        var sb = new StringBuilder();
        if (uid is not null && r.Next(3) > 0)
            sb.Append(r.Next(3) switch { 0 => "Players/", 1 => "OPL/", _ => "PlayersSocialIDs/" }).Append(uid);
        var deep = r.Next(10) == 0;
        // Next excludes its upper bound: one path in ten has 20 to 2,999 segments, the others 0 to
        // 4. The longest deep key has ten characters, so a deep path stays below about 33,000
        // characters plus the user prefix.
        var segments = deep ? r.Next(20, 3000) : r.Next(0, 5);
        for (var i = 0; i < segments; i++)
        {
            if (sb.Length > 0 || r.Next(4) == 0)
                sb.Append('/');
            // Deep paths keep to short keys, so that they stay inside one hub message.
            sb.Append(deep ? Keys[r.Next(4)] : Keys[r.Next(Keys.Length)]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns JSON text that is often deliberately broken. The budget falls by one per nested
    /// container; at zero only cases 0 to 5 can be drawn, and those do not recurse, so the
    /// recursion ends after three levels.
    /// </summary>
    internal static string RandomJson(Random r, int budget = 3)
    {
        switch (r.Next(budget <= 0 ? 6 : 11))
        {
            case 0: return r.Next(-5, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case 1: return "\"" + new string('x', r.Next(0, 40)) + "\"";
            case 2: return r.Next(2) == 0 ? "true" : "null";
            // Well-formed as JSON, but beyond the range of a double.
            case 3: return "1e309";
            // The same key twice, where a parser must reject the text or pick one value.
            case 4: return "{\"k\":1,\"k\":2}";
            // Between 1 and 199 opening braces that are not closed.
            case 5: return new string('{', r.Next(1, 200));
            case 6:
            case 7:
            {
                var n = r.Next(0, 5);
                // Keys are drawn with repetition, so an object may hold duplicates, and control
                // characters go in unescaped.
                var parts = Enumerable.Range(0, n).Select(_ => "\"" + Keys[r.Next(Keys.Length)].Replace("\"", "") + "\":" + RandomJson(r, budget - 1));
                return "{" + string.Join(",", parts) + "}";
            }
            case 8: return "[" + string.Join(",", Enumerable.Range(0, r.Next(0, 4)).Select(_ => RandomJson(r, budget - 1))) + "]";
            case 9:
            {
                // A well-formed chain of 20 to 69 nested objects that ignores the budget, meant to
                // reach depth limits.
                var depth = r.Next(20, 70);
                return string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
            }
            default: return "{\"_ps_\":1,\"_pn_\":\"n\"}";
        }
    }

    /// <summary>
    /// Calls backend hub methods with random arguments as a signed-in guest. The user id from
    /// sign-in steers many paths to that guest's own data.
    /// </summary>
    sealed class BackendFuzzer(Uri address) : IFuzzer
    {
        static readonly string[] Methods = ["Get", "Set", "Update", "CompareAndSet", "Listen", "StopListening", "OnDisconnectSet", "CancelOnDisconnect",
            "CreateShortLink", "ResolveShortLink", "Notify", "Resume", "SignOut", "GetServerTimestamp", "NoSuchMethod"];
        /// <summary>
        /// Static, so the limit of three printed reasons holds across all workers and
        /// reconnections.
        /// </summary>
        static int s_closeReasons;
        HubConnection? m_hub;
        string m_uid = "";

        public async Task StartAsync()
        {
            m_hub = new HubConnectionBuilder().WithUrl(new Uri(address, "backend")).Build();
            m_hub.Closed += e =>
            {
                if (e is not null && Interlocked.Increment(ref s_closeReasons) <= 3)
                    Console.WriteLine("  backend hub: closed by the server: " + e.Message);
                return Task.CompletedTask;
            };
            // Connect first, then sign in: OneAsync needs the user id for its paths.
            await m_hub.StartAsync();
            m_uid = (await m_hub.InvokeAsync<AuthReply>("SignInAnonymously")).User.UserId;
        }

        public async Task<bool> OneAsync(Random r)
        {
            var method = Methods[r.Next(Methods.Length)];
            // Update sends 1,001 entries one time in ten and otherwise at most five. Distinct is
            // needed there because ToDictionary throws on a repeated key, and an empty random path
            // becomes "c". Listen draws its number from 1 to 39, so numbers get reused on a
            // connection. SignOut and GetServerTimestamp fall through to no arguments.
            object?[] args = method switch
            {
                "Get" => [RandomPath(r, m_uid), null],
                "Set" or "OnDisconnectSet" => [RandomPath(r, m_uid), RandomJson(r)],
                "Update" => [RandomPath(r, m_uid), Enumerable.Range(0, r.Next(10) == 0 ? 1001 : r.Next(0, 6))
                    .Select(i => (RandomPath(r, null) is { Length: > 0 } p ? p : "c") + (r.Next(3) == 0 ? "" : "/" + i))
                    .Distinct().ToDictionary(p => p, _ => (string?)RandomJson(r))],
                "CompareAndSet" => [RandomPath(r, m_uid), RandomJson(r), RandomJson(r)],
                // A few dozen listeners per connection: the many-listener case has a phase of its own.
                "Listen" => [(long)r.Next(1, 40), RandomPath(r, m_uid), null, r.Next(-1, 3)],
                "StopListening" => [(long)r.Next(1, 40)],
                "CancelOnDisconnect" or "ResolveShortLink" => [RandomPath(r, m_uid)],
                "CreateShortLink" => [r.Next(2) == 0 ? "https://evil.example/x" : "ascent://join/" + r.Next()],
                "Notify" => [RandomPath(r, null), r.Next(-1, 5)],
                "Resume" => ["not.a.token"],
                "NoSuchMethod" => [1, "x"],
                _ => [],
            };
            try
            {
                // A HubException is sorted into refusal or fault below. Exceptions from a lost
                // connection are not caught here, so they reach Fuzz and cause a reconnect.
                await m_hub!.InvokeCoreAsync<object?>(method, args);
            }
            catch (HubException e)
            {
                // Our refusals carry their code; "internal" or SignalR's bare "unexpected error" is a fault.
                return e.Message.Contains("HubException: internal: ", StringComparison.Ordinal)
                    || (e.Message.StartsWith("An unexpected error occurred", StringComparison.Ordinal) && !e.Message.Contains("HubException", StringComparison.Ordinal));
            }
            catch (InvalidOperationException) when (m_hub!.State == HubConnectionState.Connected)
            {
                // A malformed invocation SignalR itself refused (unknown method, bad arguments).
            }
            // Signs in again after a successful sign-out, so that later inputs still run as a user
            // and paths carry a current id.
            if (method == "SignOut")
                m_uid = (await m_hub!.InvokeAsync<AuthReply>("SignInAnonymously")).User.UserId;
            return false;
        }

        public async ValueTask DisposeAsync()
        {
            if (m_hub is not null)
                await m_hub.DisposeAsync();
        }
    }

    /// <summary>
    /// Sends binary frames to the realtime hub. Most are sent without waiting for an answer, so
    /// OneAsync reports no internal error itself; faults show up as error log lines or an ended
    /// connection.
    /// </summary>
    sealed class RealtimeFuzzer(Uri address) : IFuzzer
    {
        HubConnection? m_hub;
        long m_sent;

        public async Task StartAsync()
        {
            // The realtime hub is given a token that comes from a short guest sign-in on the
            // backend hub.
            var token = await GuestToken(address);
            m_hub = new HubConnectionBuilder()
                .WithUrl(new Uri(address, "/realtime"), o =>
                {
                    // SignalR allows negotiation to be skipped only when WebSockets is the sole
                    // transport, so these two settings belong together.
                    o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                    o.Headers["Authorization"] = "Bearer " + token;
                })
                .AddMessagePackProtocol()
                .Build();
            m_hub.On<byte[]>("frame", _ => { });
            await m_hub.StartAsync();
        }

        public async Task<bool> OneAsync(Random r)
        {
            byte[] frame;
            // A third of the frames are 0 to 63 bytes of pure noise. The rest begin with an
            // operation byte from 0 to 23 and up to five properly encoded values, which lets them
            // get further into the decoder.
            if (r.Next(3) == 0)
            {
                frame = new byte[r.Next(0, 64)];
                r.NextBytes(frame);
            }
            else
            {
                var w = new WireWriter();
                w.WriteByte((byte)r.Next(0, 24));
                for (var i = r.Next(0, 6); i > 0; i--)
                {
                    object? v = r.Next(7) switch
                    {
                        0 => r.Next(-300, 300),
                        1 => new string('n', r.Next(0, 30)),
                        2 => null,
                        3 => r.Next(2) == 0,
                        4 => new PropertyTable { { "k" + r.Next(5), r.Next() } },
                        5 => new[] { "u" + r.Next(3), "ghost" },
                        _ => new CustomValue((byte)r.Next(60, 70), new byte[r.Next(0, 12)]),
                    };
                    w.WriteValue(v);
                }
                // The change below picks an index from 1 up, so the operation byte survives and
                // only the values are damaged.
                frame = w.ToArray();
                // A flipped byte reaches the decoder's corners.
                if (frame.Length > 1 && r.Next(4) == 0)
                    frame[r.Next(1, frame.Length)] = (byte)r.Next(256);
            }
            await m_hub!.SendAsync("Frame", frame);
            // A round trip now and then, so that a stuck connection counts as a hang.
            if (++m_sent % 64 == 0)
                await m_hub!.InvokeAsync<object?>("Frame", new byte[] { (byte)Operation.JoinLobby });
            return false;
        }

        public async ValueTask DisposeAsync()
        {
            if (m_hub is not null)
                await m_hub.DisposeAsync();
        }
    }

    /// <summary>
    /// Sends odd verbs, paths, bodies and tokens over plain HTTP. There is no session to set up, so
    /// StartAsync has nothing to do.
    /// </summary>
    sealed class HttpFuzzer(Uri address) : IFuzzer
    {
        static readonly string[] Paths = ["/getTimeStamp", "/l/", "/l/%00", "/admin/db/Players", "/backend/negotiate", "/realtime/negotiate", "/", "/l/../../etc/passwd"];
        static readonly HttpMethod[] Verbs = [HttpMethod.Get, HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Options, new("BREW")];
        readonly HttpClient m_http = new() { BaseAddress = address, Timeout = HangAfter };

        public Task StartAsync() => Task.CompletedTask;

        public async Task<bool> OneAsync(Random r)
        {
            // Half the paths get a random suffix. Escaping turns its slashes into %2F, so "/l/"
            // with "a/b" becomes "/l/a%2Fb", a single segment.
            var path = Paths[r.Next(Paths.Length)] + (r.Next(2) == 0 ? Uri.EscapeDataString(RandomPath(r, null)) : "");
            using var request = new HttpRequestMessage(Verbs[r.Next(Verbs.Length)], path);
            if (r.Next(3) == 0)
                request.Content = new StringContent(RandomJson(r));
            // Added without validation so that the client's own header checks do not filter out
            // odd values.
            if (r.Next(4) == 0)
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + new string('x', r.Next(0, 200)));
            using var response = await m_http.SendAsync(request);
            // A 4xx status is a refusal and passes; only 5xx counts as an internal error.
            return (int)response.StatusCode >= 500;
        }

        public ValueTask DisposeAsync()
        {
            m_http.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// The connection is closed on return, and the caller uses the token on a different one.
    /// </summary>
    static async Task<string> GuestToken(Uri address)
    {
        await using var hub = new HubConnectionBuilder().WithUrl(new Uri(address, "backend")).Build();
        await hub.StartAsync();
        return (await hub.InvokeAsync<AuthReply>("SignInAnonymously")).Token;
    }

    // ----- slow readers, many listeners, flood -----

    static long Memory() => Process.GetCurrentProcess().WorkingSet64;

    /// <summary>
    /// Measures how far memory grows when clients stop reading. Raw WebSockets are used because a
    /// HubConnection reads in the background by itself; these sockets never call ReceiveAsync, so
    /// what the server sends has to pile up somewhere.
    /// </summary>
    static async Task<string> SlowReaders(Uri address)
    {
        // Clears garbage from earlier phases so that it weighs less in the baseline.
        GC.Collect();
        var baseline = Memory();
        long peak = baseline;
        // Backend: ten listeners that never read, while a writer writes 256 KB values to what they watch.
        var writer = new HubConnectionBuilder().WithUrl(new Uri(address, "backend")).Build();
        await writer.StartAsync();
        var uid = (await writer.InvokeAsync<AuthReply>("SignInAnonymously")).User.UserId;
        var sockets = new List<System.Net.WebSockets.ClientWebSocket>();
        for (var i = 0; i < 10; i++)
        {
            var ws = new System.Net.WebSockets.ClientWebSocket();
            await ws.ConnectAsync(new UriBuilder(address) { Scheme = "ws", Path = "/backend" }.Uri, CancellationToken.None);
            // The order matters: the protocol handshake must come first, then the sign-in, then
            // the Listen on the writer's own path. The replies are not read, so nothing here
            // confirms them.
            await SendText(ws, "{\"protocol\":\"json\",\"version\":1}");
            await SendText(ws, "{\"type\":1,\"invocationId\":\"1\",\"target\":\"SignInAnonymously\",\"arguments\":[]}");
            await SendText(ws, $"{{\"type\":1,\"invocationId\":\"2\",\"target\":\"Listen\",\"arguments\":[1,\"Players/{uid}/big\",null,0]}}");
            sockets.Add(ws);
        }
        var big = "\"" + new string('b', 256 * 1024) + "\"";
        for (var i = 0; i < 200; i++)
        {
            // The number goes in just after the opening quote, so write 7 starts with "7bbb and
            // successive writes carry different values.
            await writer.InvokeAsync<bool>("Set", $"Players/{uid}/big", big.Insert(1, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            peak = Math.Max(peak, Memory());
        }
        // Realtime: ten members that never read, while the room's master sends 30 KB calls.
        var (master, room) = await RoomMaster(address);
        for (var i = 0; i < 10; i++)
        {
            var ws = new System.Net.WebSockets.ClientWebSocket();
            ws.Options.SetRequestHeader("Authorization", "Bearer " + await GuestToken(address));
            await ws.ConnectAsync(new UriBuilder(address) { Scheme = "ws", Path = "/realtime" }.Uri, CancellationToken.None);
            await SendText(ws, "{\"protocol\":\"json\",\"version\":1}");
            var w = new WireWriter();
            w.WriteByte((byte)Operation.JoinRoom);
            w.WriteValue(room);
            w.WriteValue(null);
            w.WriteValue("");
            w.WriteValue(null);
            // SignalR's JSON protocol carries a byte array as a base64 string. Without an
            // invocationId the call asks for no completion message.
            await SendText(ws, "{\"type\":1,\"target\":\"Frame\",\"arguments\":[\"" + Convert.ToBase64String(w.ToArray()) + "\"]}");
            sockets.Add(ws);
        }
        // The joins are not acknowledged to the driver, so this gives the server time to handle
        // them before the calls begin.
        await Task.Delay(500);
        for (var i = 0; i < 1000; i++)
        {
            var w = new WireWriter();
            w.WriteByte((byte)Operation.Rpc);
            w.WriteString("blob");
            w.WriteInt((int)RpcTarget.All);
            w.WriteValues([new string('x', 30_000)]);
            await master.SendAsync("Frame", w.ToArray());
            // Samples memory on every 50th call, 20 times in all.
            if (i % 50 == 0)
                peak = Math.Max(peak, Memory());
        }
        // The sends do not wait for the server to relay them, so one more sample follows after a
        // pause.
        await Task.Delay(1000);
        peak = Math.Max(peak, Memory());
        // Abort drops the connection without a closing handshake, which would need the other
        // side's cooperation.
        foreach (var ws in sockets)
            ws.Abort();
        await writer.DisposeAsync();
        await master.DisposeAsync();
        return $"slow readers (10 backend listeners x 200 writes of 256 KB, 10 room members x 1,000 calls of 30 KB): process memory {baseline / 1048576} MB before, peak {peak / 1048576} MB (driver and server in one process)";
    }

    /// <summary>
    /// SignalR ends each JSON message with the record separator 0x1E; without it the server would
    /// keep waiting for the rest.
    /// </summary>
    static async Task SendText(System.Net.WebSockets.ClientWebSocket ws, string text) =>
        await ws.SendAsync(Encoding.UTF8.GetBytes(text + "\u001e"), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Creates a room and returns its name with the connection still open; the caller must dispose
    /// the connection.
    /// </summary>
    static async Task<(HubConnection Hub, string Room)> RoomMaster(Uri address)
    {
        var token = await GuestToken(address);
        var joined = new TaskCompletionSource<string>();
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(address, "/realtime"), o => o.Headers["Authorization"] = "Bearer " + token)
            .AddMessagePackProtocol()
            .Build();
        // Registered before the connection starts so that the reply cannot be missed. The first
        // byte tells the kind of message and is read past to reach the room name; TrySetResult
        // tolerates a repeated message.
        hub.On<byte[]>("frame", f =>
        {
            if (f.Length > 0 && f[0] == (byte)ServerMessage.JoinedRoom)
            {
                var r = new WireReader(f);
                r.ReadByte();
                joined.TrySetResult(r.ReadRequiredString());
            }
        });
        await hub.StartAsync();
        var w = new WireWriter();
        w.WriteByte((byte)Operation.CreateRoom);
        w.WriteValue(new PropertyTable());
        w.WriteValue(null);
        w.WriteValue(null);
        w.WriteValue("");
        w.WriteValue(null);
        await hub.SendAsync("Frame", w.ToArray());
        // Throws a TimeoutException if no room is reported within ten seconds.
        return (hub, await joined.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// One connection asks for 30,000 listeners, then a second user's writes are timed while the
    /// first connection stays open, to show whether one user's listeners slow another.
    /// </summary>
    static async Task<string> ManyListeners(Uri address)
    {
        await using var hog = new HubConnectionBuilder().WithUrl(new Uri(address, "backend")).Build();
        await hog.StartAsync();
        var uid = (await hog.InvokeAsync<AuthReply>("SignInAnonymously")).User.UserId;
        int accepted = 0, refused = 0;
        for (long i = 1; i <= 30_000; i++)
        {
            try
            {
                // The listener numbers are all different but share seven paths, l0 to l6; number
                // 8, for instance, watches l1.
                await hog.InvokeAsync<bool>("Listen", i, $"Players/{uid}/l{i % 7}", null, 0);
                accepted++;
            }
            catch (HubException)
            {
                refused++;
            }
        }
        await using var other = new HubConnectionBuilder().WithUrl(new Uri(address, "backend")).Build();
        await other.StartAsync();
        var ou = (await other.InvokeAsync<AuthReply>("SignInAnonymously")).User.UserId;
        var times = new List<double>();
        for (var i = 0; i < 500; i++)
        {
            var t = Stopwatch.StartNew();
            await other.InvokeAsync<bool>("Set", $"Players/{ou}/w", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        // Sorting lets percentiles be read by index: of 500 times, the median is at index 250 and
        // the 99th percentile at 495.
        times.Sort();
        return $"many listeners: one connection asked for 30,000, {accepted:N0} accepted, {refused:N0} refused; another user's writes meanwhile: median {times[times.Count / 2]:F2} ms, p99 {times[times.Count * 99 / 100]:F2} ms";
    }

    /// <summary>
    /// For 20 seconds, four flooders per unit of parallel open and reset connections while this
    /// method times requests to the time service.
    /// </summary>
    static async Task<string> Flood(Uri address, int parallel)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        long resets = 0;
        var flooders = Enumerable.Range(0, parallel * 4).Select(_ => Task.Run(async () =>
        {
            // Promises a body of 100,000 bytes but sends only six of them, so the server is still
            // waiting for the rest when the reset arrives.
            var partial = Encoding.ASCII.GetBytes("GET /getTimeStamp HTTP/1.1\r\nHost: x\r\nContent-Length: 100000\r\n\r\n{\"half");
            while (!cts.IsCancellationRequested)
            {
                try
                {
                    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    await s.ConnectAsync(address.Host, address.Port);
                    await s.SendAsync(partial);
                    s.LingerState = new LingerOption(true, 0); // close with a reset
                    s.Close();
                    Interlocked.Increment(ref resets);
                }
                catch (SocketException)
                {
                }
            }
        })).ToArray();
        var times = new List<double>();
        using (var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) })
        {
            // Requests go out one at a time, so their number in the report also reflects how
            // quickly the service answered.
            while (!cts.IsCancellationRequested)
            {
                var t = Stopwatch.StartNew();
                try
                {
                    (await http.GetAsync("/getTimeStamp")).Dispose();
                    times.Add(t.Elapsed.TotalMilliseconds);
                }
                catch (Exception)
                {
                    // A failed request counts as 10,000 ms, the client's timeout, so failures
                    // raise the percentiles instead of vanishing from them.
                    times.Add(10_000);
                }
            }
        }
        // The flooders check the token between connections, so each finishes its current one
        // before it stops.
        await Task.WhenAll(flooders);
        times.Sort();
        return $"flood: {resets:N0} connections reset mid-request in 20 s by {parallel * 4} flooders; time service {times.Count:N0} requests, median {times[times.Count / 2]:F2} ms, p99 {times[times.Count * 99 / 100]:F2} ms";
    }
}
