using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Tests;

/// <summary>A raw connection straight into the room server, for frames no client would send.</summary>
public sealed class RawLink : IClientLink
{
    public List<byte[]> Frames { get; } = new();
    public bool Closed { get; private set; }
    public void Send(byte[] frame) => Frames.Add(frame);
    public void Close() => Closed = true;

    public (Operation Op, ErrorCode Code) LastFailure()
    {
        var r = new WireReader(Frames[^1]);
        Assert.Equal(ServerMessage.OperationFailed, (ServerMessage)r.ReadByte());
        return ((Operation)r.ReadInt(), (ErrorCode)r.ReadInt());
    }
}
