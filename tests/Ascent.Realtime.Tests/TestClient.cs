/*
 * Wraps a RealtimeClient for tests and turns its callbacks into short text lines that a test can
 * compare in order. The constructor subscribes before any test can call the client. Tests call in
 * through Do, which runs the action on the client's ManualSynchronizationContext, while callbacks
 * come out through Log into Events and then OnEvent. Payloads that a text line would flatten are
 * kept in typed lists as well.
 */
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Tests;

/// <summary>One app host's client with its own main thread, recording every callback in order.</summary>
public sealed class TestClient
{
    public TestClient(string userId, IRealtimeTransport transport, TimeProvider time, RealtimeClientOptions? options = null)
    {
        UserId = userId;
        Context = new ManualSynchronizationContext();
        Client = new RealtimeClient(transport, Context, time, options);
        var c = Client;
        c.Connected += () => Log("Connected");
        c.ConnectedToMaster += () => Log("ConnectedToMaster");
        // Typed payloads are stored before Log runs, so an OnEvent handler already finds the
        // matching entry in the list.
        c.Disconnected += cause => { Causes.Add(cause); Log("Disconnected:" + cause); };
        c.JoinedLobby += () => Log("JoinedLobby");
        c.LeftLobby += () => Log("LeftLobby");
        // Each room is its name plus a sign, "-" for one removed from the list: rooms a (open) and
        // b (removed) give "RoomList:a+,b-".
        c.RoomListUpdated += list => { RoomLists.Add(list); Log("RoomList:" + string.Join(",", list.Select(r => r.Name + (r.RemovedFromList ? "-" : "+")))); };
        c.JoinedRoom += () => Log("JoinedRoom");
        c.LeftRoom += () => Log("LeftRoom");
        c.CreateRoomFailed += (code, _) => Log("CreateRoomFailed:" + (ErrorCode)code);
        c.JoinRoomFailed += (code, _) => Log("JoinRoomFailed:" + (ErrorCode)code);
        c.JoinRandomFailed += (code, _) => Log("JoinRandomFailed:" + (ErrorCode)code);
        c.PlayerEntered += m => Log("PlayerEntered:" + m.UserId);
        c.PlayerLeft += m => Log("PlayerLeft:" + m.UserId + (m.IsInactive ? ":inactive" : ":removed"));
        c.MasterClientSwitched += m => Log("MasterClientSwitched:" + m.UserId);
        // A null sender leaves nothing after the "@", as in "RoomProps:k@".
        c.RoomPropertiesChanged += (t, s) => { RoomUpdates.Add((t, s)); Log("RoomProps:" + string.Join(",", t.Keys) + "@" + s?.UserId); };
        c.PlayerPropertiesChanged += (m, t, s) => Log("PlayerProps:" + m.UserId + ":" + string.Join(",", t.Keys) + "@" + s?.UserId);
        c.RpcReceived += call => { Rpcs.Add(call); Log("Rpc:" + call.Name + "@" + call.Sender?.UserId); };
        c.LevelLoadRequested += scene => Log("LoadLevel:" + scene);
        c.FriendListUpdated += list => { Friends.Add(list); Log("Friends"); };
        c.OperationFailed += (op, code, _) => Log("Failed:" + op + ":" + code);
    }

    public string UserId { get; }
    public ManualSynchronizationContext Context { get; }
    public RealtimeClient Client { get; }
    public List<string> Events { get; } = new();
    public List<DisconnectCause> Causes { get; } = new();
    public List<RpcCall> Rpcs { get; } = new();
    public List<(PropertyTable Changes, RoomMember? Sender)> RoomUpdates { get; } = new();
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = new();
    public List<IReadOnlyList<FriendInfo>> Friends { get; } = new();

    /// <summary>Set by a test to react to callbacks, as an app's listener would.</summary>
    public Action<string>? OnEvent { get; set; }

    /// <summary>
    /// Appends first and invokes OnEvent second, so a handler that reads Events sees the event it
    /// reacts to.
    /// </summary>
    void Log(string e)
    {
        Events.Add(e);
        OnEvent?.Invoke(e);
    }

    /// <summary>Calls the client on its own main thread.</summary>
    public T Do<T>(Func<RealtimeClient, T> action) => Context.Run(() => action(Client));

    /// <summary>
    /// Context.Run is given a function with a result, so the 0 is only a filler.
    /// </summary>
    public void Do(Action<RealtimeClient> action) => Context.Run(() => { action(Client); return 0; });

    /// <summary>Events since the last call.</summary>
    public List<string> Take()
    {
        // Copies before clearing, because Clear empties the very list being returned otherwise.
        // The typed lists are not cleared and keep growing.
        var copy = Events.ToList();
        Events.Clear();
        return copy;
    }

    public override string ToString() => UserId;
}
