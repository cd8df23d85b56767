namespace Ascent.Realtime.Protocol;

/// <summary>Why a client's connection ended (32-bit).</summary>
public enum DisconnectCause
{
    None = 0,
    /// <summary>The app itself asked to disconnect.</summary>
    DisconnectByClientLogic = 1,
    /// <summary>The connection to the server was lost or the server shut down.</summary>
    ServerGone = 2,
    /// <summary>No connection could be made.</summary>
    ServerUnreachable = 3,
    /// <summary>The token was missing, malformed or badly signed.</summary>
    InvalidAuthentication = 4,
    /// <summary>The token had expired: connect anew with a fresh one.</summary>
    AuthenticationTicketExpired = 5,
    /// <summary>The room's master client closed this connection.</summary>
    ClosedByMaster = 6,
    /// <summary>The same user connected again; the older connection is closed.</summary>
    ReplacedByNewConnection = 7,
    /// <summary>The client sent too many frames the server could not understand.</summary>
    ProtocolError = 8,
    /// <summary>The app stayed in the background without keep-alive for too long.</summary>
    ClientTimeout = 9,
}
