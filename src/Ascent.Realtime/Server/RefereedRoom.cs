using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Server;

/// <summary>
/// What a referee may do to its room: the server's own writes and calls (from actor 0), its clock, and a
/// rearm of the room's timer after its <see cref="IRoomReferee.DueAt"/> moved. Calls made from inside the
/// referee run under the room's lock, which is reentrant.
/// </summary>
public sealed class RefereedRoom
{
    readonly ServerRoom m_room;

    internal RefereedRoom(ServerRoom room, ILogger log, TimeProvider time)
    {
        m_room = room;
        Log = log;
        Time = time;
    }

    public string Name => m_room.Name;
    /// <summary>The room's size as it stands: a private table started short-handed is made smaller.</summary>
    public int MaxPlayers => m_room.MaxPlayersAsServer();
    public ILogger Log { get; }
    public TimeProvider Time { get; }

    public bool SetProperties(PropertyTable changes) => m_room.SetPropertiesAsServer(changes);

    public bool Rpc(string name, RpcTarget target, params object?[] args) => m_room.RpcAsServer(name, target, args);

    /// <summary>A remote call from the server (actor 0) to one member only, as <see cref="RpcTarget.All"/>; false when it is not there.</summary>
    public bool RpcTo(int actorNumber, string name, params object?[] args) => m_room.RpcToAsServer(actorNumber, name, args);

    /// <summary>
    /// Called from <see cref="IRoomReferee.OnCall"/>: the call is taken (not refused) but relayed to nobody;
    /// the referee tells the members it concerns itself.
    /// </summary>
    public void WithholdCall() => m_room.WithholdCallAsServer();

    /// <summary>A member's display name, or null when it is not in the room.</summary>
    public string? NickNameOf(int actorNumber) => m_room.NickNameAsServer(actorNumber);

    /// <summary>A room property as the room holds it, or null.</summary>
    public object? Property(string key) => m_room.PropertyAsServer(key);

    /// <summary>Whether the room keeps this key to its owner (an owned key).</summary>
    public bool Owns(string key) => m_room.OwnsAsServer(key);

    /// <summary>Closes a member's connection (a seat idle too long); it may come back as after a drop.</summary>
    public void CloseConnection(int actorNumber) => m_room.CloseConnectionAsServer(actorNumber);

    public void Rearm() => m_room.RearmFromReferee();

    /// <summary>Changes the room's options as its master would (open, time-to-live, size); false when refused.</summary>
    public bool SetOptions(PropertyTable options) => m_room.SetOptionsAsServer(options);

    /// <summary>Every member loads the scene, and so does every later joiner.</summary>
    public void LoadLevel(string scene) => m_room.LoadLevelAsServer(scene);

    /// <summary>A property of a member (by actor number) as the room holds it, or null.</summary>
    public object? MemberProperty(int actorNumber, string key) => m_room.MemberPropertyAsServer(actorNumber, key);

    /// <summary>Changes a member's player properties as the server (sender 0), told to every member; false when it is not there.</summary>
    public bool SetMemberProperties(int actorNumber, PropertyTable changes) => m_room.SetMemberPropertiesAsServer(actorNumber, changes);

    /// <summary>The users the room keeps places for (a party on its way).</summary>
    public string[] ExpectedUsers => m_room.ExpectedUsersAsServer();
}
