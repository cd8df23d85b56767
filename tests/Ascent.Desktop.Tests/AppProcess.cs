/*
 * Starts a program as a child process and gathers its standard output and error, line by line,
 * into one buffer that a test can read while the program still runs. The two public constructors
 * differ only in the start information they build, one for a dll run through dotnet and one for an
 * executable with a fixed environment; both end in the private constructor, which starts the
 * process and its readers. Lines arrive on background threads, so the buffer is shared under a
 * lock. Disposing kills a process that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Ascent.Desktop.Tests;

/// <summary>A program of the solution run as its own process from the test's output folder, its output collected.</summary>
public sealed class AppProcess : IDisposable
{
    readonly StringBuilder m_output = new();

    public AppProcess(string dllPath, IEnumerable<string> args, Action<string>? onLine = null, string? display = null)
        : this(DotnetStart(dllPath, args, display), onLine)
    {
    }

    /// <summary>An executable started with exactly <paramref name="environment"/> and nothing inherited.</summary>
    public AppProcess(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, Action<string>? onLine = null)
        : this(CleanStart(executable, args, environment), onLine)
    {
    }

    static ProcessStartInfo DotnetStart(string dllPath, IEnumerable<string> args, string? display)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(dllPath);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // OpenAL Soft's null driver lets the app run where there is no sound device.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
        return start;
    }

    static ProcessStartInfo CleanStart(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(executable, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The start information begins with a copy of this process's variables, so they must be
        // cleared before the given ones are set.
        start.Environment.Clear();
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        return start;
    }

    AppProcess(ProcessStartInfo start, Action<string>? onLine)
    {
        Process = Process.Start(start)!;
        // Both streams come through here. A null line marks the end of a stream and is dropped.
        // The callback runs outside the lock, on a reader thread, after the line has been added,
        // so it may read Output but must not assume it is on the test's thread.
        void Line(string? line)
        {
            if (line is null)
                return;
            lock (m_output)
                m_output.AppendLine(line);
            onLine?.Invoke(line);
        }
        Process.OutputDataReceived += (_, e) => Line(e.Data);
        Process.ErrorDataReceived += (_, e) => Line(e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>The desktop app, copied beside the tests.</summary>
    public static string App => Path.Combine(AppContext.BaseDirectory, "Ascent.dll");

    /// <summary>The server in its own output folder (same configuration as the tests).</summary>
    public static string Server
    {
        get
        {
            var test = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The last two folders of the test's path are reused for the server: from bin/Debug/
            // and a framework folder, the folder's own name is the framework and its parent's name
            // is Debug.
            var (framework, configuration) = (test.Name, test.Parent!.Name);
            var dir = test;
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ascent.sln")))
                dir = dir.Parent;
            if (dir is null)
                throw new DirectoryNotFoundException("the solution folder above " + AppContext.BaseDirectory);
            return Path.Combine(dir.FullName, "src", "Ascent.Server", "bin", configuration, framework, "Ascent.Server.dll");
        }
    }

    public string Output
    {
        get
        {
            lock (m_output)
                return m_output.ToString();
        }
    }

    /// <summary>Waits for the exit; false when it did not exit in time.</summary>
    public async Task<bool> ExitedWithin(TimeSpan time)
    {
        // Running out of time only ends the wait; the process lives on until Dispose.
        using var timeout = new CancellationTokenSource(time);
        try
        {
            await Process.WaitForExitAsync(timeout.Token);
            Process.WaitForExit(); // the output's last lines
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
