namespace Ascent.Realtime.Server;

/// <summary>The server's end of one client connection, given by a transport.</summary>
public interface IClientLink
{
    /// <summary>Queues one frame for the client, in call order. Never blocks.</summary>
    void Send(byte[] frame);

    /// <summary>Ends the connection once the frames queued so far have gone out.</summary>
    void Close();
}
