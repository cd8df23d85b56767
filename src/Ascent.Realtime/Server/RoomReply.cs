using Ascent.Realtime.Protocol;

namespace Ascent.Realtime.Server;

/// <summary>
/// A room's answer to a member's frame when the room lives elsewhere: whether it worked, whether the
/// member is still in the room, and the name it goes by there.
/// </summary>
public readonly record struct RoomReply(ErrorCode Code, string Message, bool InRoom, string RoomName, string NickName)
{
    public static RoomReply Failed(ErrorCode code, string message, string roomName = "") => new(code, message, false, roomName, "");
}
