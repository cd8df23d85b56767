namespace Ascent.Bench.Desktop;

/// <summary>The machine's load average, printed beside wall-clock frame times, which a loaded machine stretches.</summary>
static class MachineLoad
{
    public static string Text() =>
        File.Exists("/proc/loadavg") && File.ReadAllText("/proc/loadavg").Split(' ') is [var one, var five, var fifteen, ..]
            ? $"load average {one} {five} {fifteen} on {Environment.ProcessorCount} cores"
            : $"load average unknown, {Environment.ProcessorCount} cores";
}
