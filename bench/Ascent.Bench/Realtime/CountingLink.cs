using Ascent.Realtime.Server;

namespace Ascent.Bench.Realtime;

/// <summary>A link that only counts the frames it is given; a shared frame is released at once, as the SignalR link does once it is written.</summary>
public sealed class CountingLink : IClientLink
{
    public int Frames;
    public void Send(byte[] frame) => Frames++;

    public void Send(SharedFrame frame)
    {
        Frames++;
        frame.Release();
    }

    public void Close() { }
}
