namespace Ascent.Realtime.Server;

/// <summary>The server's end of one client connection, given by a transport.</summary>
public interface IClientLink
{
    /// <summary>Queues one frame for the client, in call order. Never blocks.</summary>
    void Send(byte[] frame);

    /// <summary>
    /// Queues a shared frame, taking over the caller's reference: the link releases it once the bytes
    /// are out or dropped. Links that keep a frame as an array copy it here.
    /// </summary>
    void Send(SharedFrame frame)
    {
        try
        {
            Send(frame.ToArray());
        }
        finally
        {
            frame.Release();
        }
    }

    /// <summary>Ends the connection once the frames queued so far have gone out.</summary>
    void Close();
}
