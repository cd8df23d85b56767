namespace Ascent.Game.Online;

/// <summary>Joining a room by name, with places reserved for expected users.</summary>
public sealed record EnterRoomParams(string RoomName, string[]? ExpectedUsers = null);
