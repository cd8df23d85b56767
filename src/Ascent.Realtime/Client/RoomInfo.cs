using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Client;

/// <summary>One entry of the lobby's room list: a visible room, or a note that it was removed from the list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool RemovedFromList, PropertyTable CustomProperties);
