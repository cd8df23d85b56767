using Ascent.Realtime.Client;

namespace Ascent.Game.Session;

/// <summary>
/// The remote calls a table answers, one row each: its name, whether only the master client may send
/// it, and the handler, which takes the call's arguments or says they are of the wrong kind. A call
/// not in the table is ignored (another part of the app may answer it).
/// </summary>
public sealed class RemoteCallTable
{
    readonly record struct Row(bool MasterOnly, Func<RpcCall, bool> Handle);

    readonly Dictionary<string, Row> m_rows = new(StringComparer.Ordinal);

    /// <param name="handle">Runs the call; returns false when its arguments are not the ones the call takes.</param>
    public RemoteCallTable On(string name, bool masterOnly, Func<RpcCall, bool> handle)
    {
        m_rows.Add(name, new Row(masterOnly, handle));
        return this;
    }

    /// <summary>Runs a received call, or gives the reason it is refused to <paramref name="refuse"/>.</summary>
    public void Dispatch(RpcCall call, Func<RoomMember?, bool> isMaster, Action<string> refuse)
    {
        if (!m_rows.TryGetValue(call.Name, out var row))
            return;
        if (row.MasterOnly && !isMaster(call.Sender))
        {
            refuse($"{call.Name} from {call.Sender}, not the master client");
            return;
        }
        if (!row.Handle(call))
            refuse($"{call.Name} with arguments of the wrong kind from {call.Sender}");
    }
}
