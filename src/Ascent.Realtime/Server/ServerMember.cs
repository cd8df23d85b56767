using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Server;

/// <summary>A member of a room on the server. Guarded by its room's lock.</summary>
internal sealed class ServerMember(int actorNumber, string userId, string nickName, PropertyTable properties)
{
    public int ActorNumber { get; } = actorNumber;
    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public PropertyTable Properties { get; } = properties;
    public bool IsInactive { get; set; }
    public ServerSession? Session { get; set; }
    /// <summary>When an inactive member is removed; null while active or with unlimited time-to-live.</summary>
    public DateTimeOffset? RemoveAt { get; set; }
}
