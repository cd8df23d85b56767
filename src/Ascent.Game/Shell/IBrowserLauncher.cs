namespace Ascent.Game.Shell;

/// <summary>Opens a provider's sign-in page for the user: the system's browser, or in tests an HTTP client.</summary>
public interface IBrowserLauncher
{
    /// <summary>False when no browser could be started.</summary>
    bool Open(Uri address);
}
