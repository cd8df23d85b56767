using Ascent.Bench.Realtime;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Ascent.Bench -- --filter '*'
// xvfb-run -a dotnet run -c Release --project bench/Ascent.Bench -- startup [runs]
// xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Ascent.Bench -- desktop-table [--frames-only]
// dotnet run -c Release --project bench/Ascent.Bench -- realtime-load [rooms ...] [--seconds S] [--server-cores N] [--rooms-per-driver R] [--server-env NAME=VALUE ...] [--owned] [--refereed]
// dotnet run -c Release --project bench/Ascent.Bench -- soak [--tables 200] [--minutes 30] [--every 30] [--refereed]
// dotnet run -c Release --project bench/Ascent.Bench -- session-games [--games 10] [--fps 10] [--seed 1] [--types]
// dotnet run -c Release --project bench/Ascent.Bench -- levels [--rounds N] [--games N] [--threads T] [--pair hard:easy:4 ...]
// dotnet run -c Release --project bench/Ascent.Bench -- hostile-load [inputs per decoder] [--parallel N]
// dotnet run -c Release --project bench/Ascent.Bench -- --filter '*ChatHistory*'
// dotnet run -c Release --project bench/Ascent.Bench -- store-writers [--writers 64] [--seconds 5] [--postgres CONNECTION-STRING]
// dotnet run -c Release --project bench/Ascent.Bench -- cluster-kill [--tables 12] [--before 5] [--after 20]
// dotnet run -c Release --project bench/Ascent.Bench -- cluster-soak [--tables 24] [--minutes 5] [--every 10] [--drop-rate 0.005] [--delay MS] [--jitter MS] [--loss SHARE]
if (args.Length > 0 && args[0] == Ascent.Bench.Cluster.ClusterSoakDriver.Command)
    return await Ascent.Bench.Cluster.ClusterSoakDriver.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Ascent.Bench.Cluster.ClusterKillDriver.Command)
    return await Ascent.Bench.Cluster.ClusterKillDriver.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Ascent.Bench.Backend.StoreWritersDriver.Command)
    return Ascent.Bench.Backend.StoreWritersDriver.Run(args[1..]);
if (args.Length > 0 && args[0] == Ascent.Bench.Hostile.HostileLoadDriver.Command)
    return await Ascent.Bench.Hostile.HostileLoadDriver.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Ascent.Bench.Desktop.StartupDriver.Command)
    return await Ascent.Bench.Desktop.StartupDriver.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Ascent.Bench.Desktop.TableDriver.Command)
    return await Ascent.Bench.Desktop.TableDriver.RunAsync(args[1..]);
// xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Ascent.Bench -- desktop-menu [--starts N]
if (args.Length > 0 && args[0] == Ascent.Bench.Desktop.MenuDriver.Command)
    return await Ascent.Bench.Desktop.MenuDriver.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Ascent.Bench.Session.GameSessionDriver.Command)
    return Ascent.Bench.Session.GameSessionDriver.Run(args[1..]);
if (args.Length > 0 && args[0] == Ascent.Bench.Levels.LevelMatchDriver.Command)
    return Ascent.Bench.Levels.LevelMatchDriver.Run(args[1..]);
if (args.Length > 0 && args[0] == RealtimeLoadDriver.Command)
    return await RealtimeLoadDriver.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == SoakDriver.Command)
    return await SoakDriver.RunAsync(args[1..]);
// dotnet run -c Release --project bench/Ascent.Bench -- relay-vs-colyseus [rooms ...] [--server-cores N] [--seconds 30] [--rooms-per-driver 250]
if (args.Length > 0 && args[0] == ColyseusComparisonDriver.Command)
    return await ColyseusComparisonDriver.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == RelayDriverChild.Command)
    return await RelayDriverChild.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == RealtimeLoadDriver.ServerCommand)
    return await RealtimeLoadDriver.RunServerAsync(args[1..]);
var config = DefaultConfig.Instance.AddColumn(StatisticColumn.Median, StatisticColumn.P95);
BenchmarkSwitcher.FromAssembly(typeof(RealtimeLoadDriver).Assembly).Run(args, config);
return 0;
