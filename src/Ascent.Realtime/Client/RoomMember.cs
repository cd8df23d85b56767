using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Client;

/// <summary>A member of the current room as this client knows it.</summary>
public sealed class RoomMember
{
    internal RoomMember(int actorNumber, string userId, string nickName, bool isInactive, PropertyTable properties, bool isLocal)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsInactive = isInactive;
        CustomProperties = properties;
        IsLocal = isLocal;
    }

    /// <summary>Join number within the room; members are ordered by it.</summary>
    public int ActorNumber { get; }
    public string UserId { get; }
    public string NickName { get; internal set; }
    /// <summary>Disconnected or left, but still holding its place in the room.</summary>
    public bool IsInactive { get; internal set; }
    public PropertyTable CustomProperties { get; }
    public bool IsLocal { get; }

    public override string ToString() => $"#{ActorNumber} {UserId}{(IsInactive ? " (inactive)" : "")}";
}
