namespace Ascent.Realtime.Client;

/// <summary>The answer of a friends look-up for one user id.</summary>
public sealed record FriendInfo(string UserId, bool IsOnline, string Room)
{
    public bool IsInRoom => IsOnline && Room.Length > 0;
}
