using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Client;

/// <summary>The room this client is in, kept up to date from the server's events.</summary>
public sealed class RealtimeRoom
{
    readonly List<RoomMember> m_members = new();

    internal RealtimeRoom(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    /// <summary>Milliseconds an inactive member keeps its place; 0 none, -1 unlimited.</summary>
    public int PlayerTtl { get; internal set; }
    /// <summary>Milliseconds the room stays while only inactive members remain.</summary>
    public int EmptyRoomTtl { get; internal set; }
    public string[] LobbyProperties { get; internal set; } = [];
    public string[] ExpectedUsers { get; internal set; } = [];
    /// <summary>Prefixes of the room's owned properties: another member's such keys arrive only as counts.</summary>
    public string[] OwnedKeyPrefixes { get; internal set; } = [];

    /// <summary>The server holds the master seat: <see cref="MasterClient"/> is never a member.</summary>
    public bool ServerMaster { get; internal set; }
    public PropertyTable CustomProperties { get; } = new();
    public int MasterClientActorNumber { get; internal set; }

    /// <summary>Members in join order, inactive ones included.</summary>
    public IReadOnlyList<RoomMember> Members => m_members;

    /// <summary>The number of members, inactive ones included.</summary>
    public int PlayerCount => m_members.Count;

    public RoomMember? MasterClient => GetMember(MasterClientActorNumber);

    public RoomMember? GetMember(int actorNumber) => m_members.Find(m => m.ActorNumber == actorNumber);

    public RoomMember? FindByUserId(string userId) => m_members.Find(m => m.UserId == userId);

    internal void AddMember(RoomMember member)
    {
        var i = m_members.FindIndex(m => m.ActorNumber > member.ActorNumber);
        if (i < 0)
            m_members.Add(member);
        else
            m_members.Insert(i, member);
    }

    internal void RemoveMember(RoomMember member) => m_members.Remove(member);

    internal void ApplyOptions(PropertyTable options)
    {
        foreach (var (key, value) in options)
        {
            switch (key, value)
            {
                case (Protocol.RoomOptionKeys.MaxPlayers, int n): MaxPlayers = n; break;
                case (Protocol.RoomOptionKeys.IsOpen, bool b): IsOpen = b; break;
                case (Protocol.RoomOptionKeys.IsVisible, bool b): IsVisible = b; break;
                case (Protocol.RoomOptionKeys.PlayerTtl, int n): PlayerTtl = n; break;
                case (Protocol.RoomOptionKeys.EmptyRoomTtl, int n): EmptyRoomTtl = n; break;
                case (Protocol.RoomOptionKeys.LobbyProperties, string[] a): LobbyProperties = a; break;
                case (Protocol.RoomOptionKeys.ExpectedUsers, string[] a): ExpectedUsers = a; break;
                case (Protocol.RoomOptionKeys.OwnedKeyPrefixes, string[] a): OwnedKeyPrefixes = a; break;
                case (Protocol.RoomOptionKeys.ServerMaster, bool b): ServerMaster = b; break;
            }
        }
    }
}
