using Ascent.Realtime.Client;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Online;

/// <summary>
/// Joining any open room whose lobby properties and size match, with places reserved for expected users.
/// With <see cref="CreateRoomOptions"/> the service creates such a room when none matches.
/// </summary>
public sealed record OpJoinRandomRoomParams(PropertyTable? ExpectedCustomRoomProperties, int ExpectedMaxPlayers, string[]? ExpectedUsers = null,
    RoomOptions? CreateRoomOptions = null);
