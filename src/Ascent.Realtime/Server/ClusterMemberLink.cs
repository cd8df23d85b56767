namespace Ascent.Realtime.Server;

/// <summary>How a room elsewhere in the cluster reaches one member's connection on this node.</summary>
internal sealed class ClusterMemberLink(RoomServer server, ServerSession session) : IClientLink
{
    public ServerSession Session => session;

    public void Send(byte[] frame) => session.Send(frame);

    public void Close() => server.ClosedByRoom(session);
}
