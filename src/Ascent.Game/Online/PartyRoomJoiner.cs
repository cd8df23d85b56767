using Ascent.Realtime.Client;

namespace Ascent.Game.Online;

/// <summary>
/// A party member's follow of its host into the host's next room: asks where the host is at a
/// bounded rate while waiting in the lobby, never takes the room the party just left, and gives up
/// after a bounded wait.
/// </summary>
public sealed class PartyRoomJoiner
{
    public static readonly TimeSpan LookupInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan FollowTimeout = TimeSpan.FromSeconds(30);

    string? m_hostUserId;
    string? m_leftRoomName;
    DateTimeOffset m_deadline;
    DateTimeOffset m_nextLookup;
    bool m_isJoining;

    public string? HostUserId => m_hostUserId;
    public bool IsFollowing => m_hostUserId is not null;

    /// <summary>Starts following <paramref name="hostUserId"/> out of the room named <paramref name="leftRoomName"/>.</summary>
    public void Begin(string hostUserId, string? leftRoomName, DateTimeOffset now)
    {
        m_hostUserId = hostUserId;
        m_leftRoomName = leftRoomName;
        m_deadline = now + FollowTimeout;
        m_nextLookup = now;
        m_isJoining = false;
    }

    public void Clear()
    {
        m_hostUserId = null;
        m_leftRoomName = null;
        m_isJoining = false;
    }

    /// <summary>True once the wait is over and the host's room was not found; a join under way decides by itself.</summary>
    public bool HasTimedOut(DateTimeOffset now) => m_hostUserId is not null && !m_isJoining && now >= m_deadline;

    /// <summary>True when a look-up of the host is due; the next is then one interval later.</summary>
    public bool TakeLookupTurn(DateTimeOffset now, bool isInLobby)
    {
        if (m_hostUserId is null || m_isJoining || !isInLobby || now < m_nextLookup)
            return false;
        m_nextLookup = now + LookupInterval;
        return true;
    }

    /// <summary>The host's room from a look-up answer, once; null when the host is in no other room yet.</summary>
    public string? TakeHostRoom(IReadOnlyList<FriendInfo>? answer)
    {
        if (m_hostUserId is null || m_isJoining || answer is null)
            return null;
        foreach (var friend in answer)
        {
            if (friend.UserId != m_hostUserId || !friend.IsInRoom || friend.Room == m_leftRoomName)
                continue;
            m_isJoining = true;
            return friend.Room;
        }
        return null;
    }
}
