using Ascent.Realtime.Transport;

namespace Ascent.Bench.Realtime;

/// <summary>
/// One process of a split .NET load driver: sets up its share of rooms against a running server, runs
/// the load driver's traffic, and answers the coordinator on standard input ("start", "stop", "quit");
/// "stop" prints the window's collections in this process and its delivery latencies as a histogram line.
///
///   realtime-drive URL ROOMS [--owned] [--refereed] [socket]
///
/// With "socket" the clients use the server's plain WebSocket instead of the SignalR hub.
/// </summary>
public static class RelayDriverChild
{
    public const string Command = "realtime-drive";

    public static async Task<int> RunAsync(string[] args)
    {
        var flags = args.Skip(2).ToArray();
        if (args.Length < 2 || !Uri.TryCreate(args[0], UriKind.Absolute, out var address) || !int.TryParse(args[1], out var rooms) || rooms < 1
            || flags.Any(f => f is not ("--owned" or "--refereed" or "socket")))
        {
            Console.Error.WriteLine($"usage: {Command} URL ROOMS [--owned] [--refereed] [socket]");
            return 2;
        }
        var refereed = flags.Contains("--refereed");
        var owned = refereed || flags.Contains("--owned");
        var recorder = new LatencyRecorder();
        IRealtimeTransport transport = flags.Contains("socket") ? new WebSocketRealtimeTransport(address) : new SignalRRealtimeTransport(address);
        var players = await RealtimeLoadDriver.SetUpRoomsAsync(rooms, address, recorder, owned, refereed, transport);
        using var stop = new CancellationTokenSource();
        var loops = refereed ? RefereedTraffic.Start(players, rooms, recorder, stop.Token) : RealtimeLoadDriver.StartTraffic(players, rooms, stop.Token);
        Console.WriteLine("ready");
        var (collections, paused) = (0, TimeSpan.Zero);
        while (await Console.In.ReadLineAsync() is { } line && line != "quit")
        {
            if (line == "start")
            {
                (collections, paused) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
                recorder.Recording = true;
            }
            else if (line == "stop")
            {
                recorder.Recording = false;
                Console.WriteLine(FormattableString.Invariant($"gc {GC.CollectionCount(0) - collections} {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0}"));
                Console.WriteLine("hist " + LatencyHistogram.Format(recorder.TakeSorted()));
            }
        }
        stop.Cancel();
        try
        {
            await Task.WhenAll(loops);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
