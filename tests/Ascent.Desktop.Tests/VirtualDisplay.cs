using System.Diagnostics;

namespace Ascent.Desktop.Tests;

/// <summary>An X server (Xvfb) of one test, for an app window that no other test's window can cover.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process m_server;

    VirtualDisplay(Process server, string display)
    {
        m_server = server;
        Display = display;
    }

    public string Display { get; }

    public static bool IsAvailable => File.Exists("/usr/bin/Xvfb");

    public static async Task<VirtualDisplay> StartAsync(CancellationToken cancellationToken)
    {
        // -displayfd: Xvfb takes a free display itself and writes its number once it accepts clients.
        var start = new ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        try
        {
            var number = await server.StandardOutput.ReadLineAsync(cancellationToken).AsTask().WaitAsync(TimeSpan.FromSeconds(30), cancellationToken);
            if (number is null || !int.TryParse(number.Trim(), out _))
                throw new InvalidOperationException("Xvfb did not name its display");
            return new VirtualDisplay(server, ":" + number.Trim());
        }
        catch
        {
            server.Kill();
            server.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (!m_server.HasExited)
            m_server.Kill();
        m_server.Dispose();
    }
}
