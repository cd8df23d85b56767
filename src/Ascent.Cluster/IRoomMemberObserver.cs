using Orleans.Concurrency;

namespace Ascent.Cluster;

/// <summary>
/// One member's connection, on the node that holds it, as its room reaches it. Messages between two
/// places need not arrive in the order sent, so each carries its number and the receiver puts them back in order.
/// </summary>
public interface IRoomMemberObserver : IGrainObserver
{
    [OneWay]
    Task Frame(long sequence, byte[] frame);

    /// <summary>The room closes the connection, after the frames numbered before this.</summary>
    [OneWay]
    Task Close(long sequence);
}
