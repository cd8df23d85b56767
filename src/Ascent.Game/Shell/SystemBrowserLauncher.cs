using System.Diagnostics;

namespace Ascent.Game.Shell;

/// <summary>The user's default browser, through the desktop's own opener.</summary>
public sealed class SystemBrowserLauncher : IBrowserLauncher
{
    public bool Open(Uri address)
    {
        // Only the provider's own https page (or a loopback test provider) is ever handed to the opener.
        if (!address.IsAbsoluteUri || address.Scheme is not ("https" or "http"))
            return false;
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { address.AbsoluteUri }, UseShellExecute = false };
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
