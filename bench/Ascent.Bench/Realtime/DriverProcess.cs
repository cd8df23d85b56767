/*
 * Wraps a child process that is driven by text lines: commands go to its standard input, and a
 * background loop turns its output lines into completed tasks. A caller awaits Ready, sends
 * "start" and later "stop", then reads Histogram for that window's result. StopAsync ends the
 * child and disposes it, so it comes last.
 */
using System.Diagnostics;

namespace Ascent.Bench.Realtime;

/// <summary>A driver child: its ready line, the histogram of each window, commands on its input.</summary>
internal sealed class DriverProcess
{
    readonly Process m_process;
    readonly TaskCompletionSource m_ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    TaskCompletionSource<string> m_histogram = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DriverProcess(Process process)
    {
        m_process = process;
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == "ready")
                    m_ready.TrySetResult();
                else if (line.StartsWith("gc ", StringComparison.Ordinal))
                    Gc = line[3..];
                else if (line.StartsWith("hist ", StringComparison.Ordinal))
                    m_histogram.TrySetResult(line[5..]);
            }
            // Output can close before the exit is seen; the code is then given as -1.
            var failure = new InvalidOperationException($"a driver process ended (exit {(process.HasExited ? process.ExitCode : -1)})");
            // Whoever still waits fails at once instead of running into a timeout; a task already
            // completed keeps its result.
            m_ready.TrySetException(failure);
            m_histogram.TrySetException(failure);
        });
        // Its errors go to ours, so a failing driver says why.
        _ = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } line)
                Console.Error.WriteLine("driver: " + line);
        });
    }

    public Task Ready => m_ready.Task;
    public Task<string> Histogram => m_histogram.Task;

    /// <summary>The .NET driver's collections in its last window, "count pause-ms"; empty from other drivers.</summary>
    public string Gc { get; private set; } = "";

    public void Send(string command)
    {
        // Swapped before the command is written, so the reply cannot land in the previous window's
        // task. Take Histogram only after sending "stop".
        if (command == "stop")
            m_histogram = new(TaskCreationOptions.RunContinuationsAsynchronously);
        m_process.StandardInput.WriteLine(command);
        m_process.StandardInput.Flush();
    }

    public double ProcessorSeconds()
    {
        try
        {
            // Process caches its figures; without this a second reading could repeat the first.
            m_process.Refresh();
            return m_process.TotalProcessorTime.TotalSeconds;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    public async Task StopAsync()
    {
        try
        {
            // The child may exit between this check and the write; the resulting IOException is
            // ignored, as it has ended anyway.
            if (!m_process.HasExited)
                Send("quit");
        }
        catch (IOException)
        {
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await m_process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            m_process.Kill(entireProcessTree: true);
        }
        m_process.Dispose();
    }
}
