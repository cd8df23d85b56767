/*
 * Encodes connection, lobby and room events into the byte frames that go to clients. A builder
 * takes the thread's writer from Start, which puts the message code first, then appends its fields
 * in a fixed order and copies the bytes out. Two results differ: the raw Rpc overload hands back
 * the writer itself, and SharedRoomPropertiesChanged returns a reference-counted SharedFrame.
 * Field names are not written, so reordering or inserting a write shifts whatever the reader takes
 * next.
 */
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Server;

/// <summary>Builds the frames the server sends; the client's reader follows the same field order.</summary>
internal static class ServerFrames
{
    // A relayed frame is built and copied out before the next one starts on that thread, so
    // each thread reuses one writer instead of a writer and its buffer per frame. A writer that
    // a rare large frame grew is let go rather than kept.
    const int MaxKeptCapacity = 16 * 1024;
    /// <summary>
    /// Null on a thread's first frame, since a thread-static field starts empty on each thread;
    /// Start fills it.
    /// </summary>
    [ThreadStatic] static WireWriter? t_writer;

    static WireWriter Start(ServerMessage message)
    {
        // Capacity is looked at when the next frame starts, so a writer grown past 16,384 bytes
        // lives until then and is replaced; a smaller one is cleared and its buffer used again.
        var w = t_writer;
        if (w is null || w.Capacity > MaxKeptCapacity)
            t_writer = w = new WireWriter();
        else
            w.Clear();
        w.WriteByte((byte)message);
        return w;
    }

    public static byte[] Simple(ServerMessage message) => Start(message).ToArray();

    public static byte[] Welcome(string userId)
    {
        var w = Start(ServerMessage.Welcome);
        w.WriteString(userId);
        return w.ToArray();
    }

    public static byte[] Disconnect(DisconnectCause cause, string message)
    {
        var w = Start(ServerMessage.Disconnect);
        w.WriteInt((int)cause);
        w.WriteString(message);
        return w.ToArray();
    }

    public static byte[] OperationFailed(Operation op, ErrorCode code, string message)
    {
        var w = Start(ServerMessage.OperationFailed);
        w.WriteInt((int)op);
        w.WriteInt((int)code);
        w.WriteString(message);
        return w.ToArray();
    }

    /// <summary>
    /// The room's Snapshot writes its member list through this method too, so a change of the
    /// fields here alters both MemberJoined and JoinedRoom. Properties go out whole, with no key
    /// hidden.
    /// </summary>
    public static void WriteMember(WireWriter w, ServerMember m)
    {
        w.WriteInt(m.ActorNumber);
        w.WriteString(m.UserId);
        w.WriteString(m.NickName);
        w.WriteBool(m.IsInactive);
        w.WriteValue(m.Properties);
    }

    public static byte[] MemberJoined(ServerMember m)
    {
        var w = Start(ServerMessage.MemberJoined);
        WriteMember(w, m);
        return w.ToArray();
    }

    /// <summary>
    /// With inactive true the member still holds its seat and may come back under the same actor
    /// number; false means it was removed.
    /// </summary>
    public static byte[] MemberLeft(int actor, bool inactive)
    {
        var w = Start(ServerMessage.MemberLeft);
        w.WriteInt(actor);
        w.WriteBool(inactive);
        return w.ToArray();
    }

    public static byte[] MasterSwitched(int actor)
    {
        var w = Start(ServerMessage.MasterSwitched);
        w.WriteInt(actor);
        return w.ToArray();
    }

    public static byte[] RoomPropertiesChanged(int sender, PropertyTable changes)
    {
        var w = Start(ServerMessage.RoomPropertiesChanged);
        w.WriteInt(sender);
        w.WriteValue(changes);
        return w.ToArray();
    }

    public static byte[] PlayerPropertiesChanged(int sender, int target, PropertyTable changes)
    {
        var w = Start(ServerMessage.PlayerPropertiesChanged);
        w.WriteInt(sender);
        w.WriteInt(target);
        w.WriteValue(changes);
        return w.ToArray();
    }

    public static byte[] RoomOptionsChanged(PropertyTable options)
    {
        var w = Start(ServerMessage.RoomOptionsChanged);
        w.WriteValue(options);
        return w.ToArray();
    }

    public static byte[] Rpc(int sender, string name, RpcTarget target, object?[] args)
    {
        var w = Start(ServerMessage.Rpc);
        w.WriteInt(sender);
        w.WriteString(name);
        w.WriteInt((int)target);
        w.WriteValues(args);
        return w.ToArray();
    }

    /// <summary>A call relayed as sent: its name and values are the checked wire bytes of the client's frame.</summary>
    public static WireWriter Rpc(int sender, ReadOnlySpan<byte> rawName, RpcTarget target, ReadOnlySpan<byte> rawValues)
    {
        // The name and values already carry their tags and lengths, so they are appended raw. The
        // result is the thread's writer, not a copy: its bytes last until the next Start on the
        // same thread.
        var w = Start(ServerMessage.Rpc);
        w.WriteInt(sender);
        w.WriteRaw(rawName);
        w.WriteInt((int)target);
        w.WriteRaw(rawValues);
        return w;
    }

    public static SharedFrame SharedRoomPropertiesChanged(int sender, PropertyTable changes)
    {
        var w = Start(ServerMessage.RoomPropertiesChanged);
        w.WriteInt(sender);
        w.WriteValue(changes);
        // Copied out of the thread's writer; the caller owns the returned reference, which the
        // room's Broadcast takes over.
        return SharedFrame.Copy(w.WrittenSpan);
    }

    public static byte[] LoadLevel(string scene)
    {
        var w = Start(ServerMessage.LoadLevel);
        w.WriteString(scene);
        return w.ToArray();
    }

    public static byte[] MemberRenamed(int actor, string nickName)
    {
        var w = Start(ServerMessage.MemberRenamed);
        w.WriteInt(actor);
        w.WriteString(nickName);
        return w.ToArray();
    }

    public static byte[] RoomList(IReadOnlyCollection<RoomListEntry> entries)
    {
        var w = Start(ServerMessage.RoomList);
        // The count goes first so the reader knows how many entries follow; an empty collection
        // gives a count of zero and nothing after it.
        w.WriteVarUInt((uint)entries.Count);
        foreach (var e in entries)
        {
            w.WriteString(e.Name);
            w.WriteInt(e.PlayerCount);
            w.WriteInt(e.MaxPlayers);
            w.WriteBool(e.IsOpen);
            w.WriteBool(e.Removed);
            w.WriteValue(e.Properties);
        }
        return w.ToArray();
    }

    public static byte[] FriendList(IReadOnlyList<(string UserId, bool Online, string Room)> friends)
    {
        var w = Start(ServerMessage.FriendList);
        w.WriteVarUInt((uint)friends.Count);
        foreach (var (id, online, room) in friends)
        {
            w.WriteString(id);
            w.WriteBool(online);
            w.WriteString(room);
        }
        return w.ToArray();
    }
}
