/*
 * Prepares a full room on an in-memory server, then times single frames fed straight into
 * RoomServer.Receive. Setup connects four sessions, has the first create a room and the others
 * join it by name, and encodes one property frame and one call frame. The benchmarks only replay
 * those ready bytes, so encoding a command is not part of the measured time.
 */
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Realtime;

/// <summary>
/// The room server core alone, without a network: one command of a table's play in a room of four,
/// from the client frame to the frames handed to the members' links.
/// </summary>
[MemoryDiagnoser]
public class RoomServerBenchmarks
{
    RoomServer m_server = null!;
    ServerSession[] m_sessions = null!;
    byte[] m_propertyFrame = null!;
    byte[] m_rpcFrame = null!;

    /// <summary>
    /// Encodes a command as the operation byte followed by the values in the order given, which
    /// must be the order the server reads them in for that operation.
    /// </summary>
    static byte[] Frame(Operation op, params object?[] values)
    {
        var w = new WireWriter();
        w.WriteByte((byte)op);
        foreach (var v in values)
            w.WriteValue(v);
        return w.ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        m_server = new RoomServer(new RoomServerOptions(), t => AuthenticationResult.Accepted(t!), TimeProvider.System);
        m_sessions = Enumerable.Range(0, 4).Select(i => m_server.Connect("u" + i, new CountingLink())!).ToArray();
        var create = new WireWriter();
        create.WriteByte((byte)Operation.CreateRoom);
        create.WriteValue(new PropertyTable { { RoomOptionKeys.MaxPlayers, 4 } });
        create.WriteValue(null);
        create.WriteValue(null);
        create.WriteValue("");
        create.WriteValue(null);
        m_server.Receive(m_sessions[0], create.ToArray());
        // The joins need the room's name, so it is looked up through the first member once the
        // create frame has been handled.
        var name = m_server.FindRoomNameOf("u0")!;
        for (var i = 1; i < 4; i++)
            m_server.Receive(m_sessions[i], Frame(Operation.JoinRoom, name, null, "", null));
        var hand = Enumerable.Range(0, 13).Select(n => "1_" + n).ToArray();
        m_propertyFrame = Frame(Operation.SetRoomProperties, new PropertyTable
        {
            { "cards_u1", hand },
            { "rs", "{\"playerWithTurn\":2,\"seniorPlayer\":1}" },
            { "lpm", "{\"cards\":[\"0_3\"],\"playerNumber\":1}" },
        });
        var rpc = new WireWriter();
        rpc.WriteByte((byte)Operation.Rpc);
        rpc.WriteValue("OnPlayerMadeAMoveReplicated");
        rpc.WriteValue((int)RpcTarget.All);
        rpc.WriteValues(["{\"cards\":[\"0_3\"],\"playerNumber\":1,\"expiredTimer\":false}"]);
        m_rpcFrame = rpc.ToArray();
    }

    [Benchmark]
    public void PropertyUpdateToFourMembers() => m_server.Receive(m_sessions[0], m_propertyFrame);

    [Benchmark]
    public void MoveCallToThreeMembers() => m_server.Receive(m_sessions[1], m_rpcFrame);
}
