namespace Ascent.Realtime.Client;

/// <summary>Where a <see cref="RealtimeClient"/> is in its connection's life.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready for matchmaking, not in a room (possibly in the lobby).</summary>
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
