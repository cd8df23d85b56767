using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Server;

/// <summary>What the lobby shows of one room: only its lobby-visible properties.</summary>
public sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool Removed, PropertyTable Properties, long CreatedOrder);
