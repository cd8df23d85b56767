using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Ascent.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
