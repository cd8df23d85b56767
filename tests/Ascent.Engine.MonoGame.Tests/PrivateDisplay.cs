using System.Diagnostics;
using System.Runtime.InteropServices;

[assembly: AssemblyFixture(typeof(Ascent.Engine.MonoGame.Tests.PrivateDisplay))]

namespace Ascent.Engine.MonoGame.Tests;

/// <summary>
/// An X server of this test process alone, started before any window: synthetic clicks then reach this
/// process's windows and no other test process's window can lie over them. The screen is larger than a
/// window so that the pointer can come into a window from outside. Its keyboard has the Albanian layout, so
/// that ë and ç are keys: xdotool would otherwise bind them to a spare key for each stroke and unbind it at
/// once, and a window that reads the stroke after the unbinding (a busy machine) loses the letter.
/// Without Xvfb the inherited display stays.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    public const int ScreenWidth = 2048;
    public const int ScreenHeight = 1200;

    readonly Process? m_server;

    public PrivateDisplay()
    {
        if (!File.Exists("/usr/bin/Xvfb"))
            return;
        var start = new ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        m_server = Process.Start(start)!;
        m_server.ErrorDataReceived += (_, _) => { };
        m_server.BeginErrorReadLine();
        // Xvfb writes the display number it took once it accepts clients.
        var read = m_server.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)) || read.Result is not { } number || !int.TryParse(number, out _))
            throw new InvalidOperationException("Xvfb did not start");
        Display = ":" + number.Trim();
        // SDL reads the native environment; child processes (xdotool) the managed one.
        if (setenv("DISPLAY", Display, 1) != 0)
            throw new InvalidOperationException("setenv DISPLAY failed");
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        Environment.SetEnvironmentVariable("XAUTHORITY", null);
        if (File.Exists("/usr/bin/setxkbmap"))
        {
            using var layout = Process.Start(new ProcessStartInfo("/usr/bin/setxkbmap", ["-display", Display, "-layout", "al"]) { RedirectStandardError = true })!;
            if (!layout.WaitForExit(TimeSpan.FromSeconds(30)) || layout.ExitCode != 0)
                throw new InvalidOperationException("setxkbmap could not set the Albanian layout: " + layout.StandardError.ReadToEnd());
        }
    }

    /// <summary>The private display, or null when the inherited one is used.</summary>
    public string? Display { get; }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (m_server is null)
            return;
        if (!m_server.HasExited)
            m_server.Kill();
        m_server.Dispose();
    }
}
