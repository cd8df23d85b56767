namespace Ascent.Bench.Realtime;

/// <summary>
/// One process of a split .NET load driver: sets up its share of rooms against a running server, runs
/// the load driver's traffic, and answers the coordinator on standard input ("start", "stop", "quit");
/// "stop" prints the window's delivery latencies as a histogram line.
///
///   realtime-drive URL ROOMS
/// </summary>
public static class RelayDriverChild
{
    public const string Command = "realtime-drive";

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length != 2 || !Uri.TryCreate(args[0], UriKind.Absolute, out var address) || !int.TryParse(args[1], out var rooms) || rooms < 1)
        {
            Console.Error.WriteLine($"usage: {Command} URL ROOMS");
            return 2;
        }
        var recorder = new LatencyRecorder();
        var players = await RealtimeLoadDriver.SetUpRoomsAsync(rooms, address, recorder);
        using var stop = new CancellationTokenSource();
        var loops = RealtimeLoadDriver.StartTraffic(players, rooms, stop.Token);
        Console.WriteLine("ready");
        while (await Console.In.ReadLineAsync() is { } line && line != "quit")
        {
            if (line == "start")
                recorder.Recording = true;
            else if (line == "stop")
            {
                recorder.Recording = false;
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
