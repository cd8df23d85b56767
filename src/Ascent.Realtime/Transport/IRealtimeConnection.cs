namespace Ascent.Realtime.Transport;

/// <summary>The client's end of one open connection.</summary>
public interface IRealtimeConnection
{
    /// <summary>Queues one frame; frames reach the server in call order.</summary>
    void Send(byte[] frame);

    /// <summary>Ends the connection; the transport then reports it closed.</summary>
    void Close();
}
