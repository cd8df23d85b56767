namespace Ascent.Game.Shell;

/// <summary>How taking up the saved session ended.</summary>
public enum SessionRestore
{
    /// <summary>No session was saved on this device for this server.</summary>
    NoSession = 0,

    /// <summary>The saved session was taken up: the same account is signed in again.</summary>
    Restored = 1,

    /// <summary>The server refused the saved session (expired, or the account is gone); it was forgotten.</summary>
    Refused = 2,

    /// <summary>The server could not be asked; the saved session is kept for the next try.</summary>
    Unreachable = 3,
}
