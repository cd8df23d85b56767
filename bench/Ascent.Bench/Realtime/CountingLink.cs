using Ascent.Realtime.Server;

namespace Ascent.Bench.Realtime;

/// <summary>A link that only counts the frames it is given.</summary>
public sealed class CountingLink : IClientLink
{
    public int Frames;
    public void Send(byte[] frame) => Frames++;
    public void Close() { }
}
