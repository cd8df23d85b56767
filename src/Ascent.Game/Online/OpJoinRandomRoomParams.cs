using Ascent.Realtime.Wire;

namespace Ascent.Game.Online;

/// <summary>Joining any open room whose lobby properties and size match, with places reserved for expected users.</summary>
public sealed record OpJoinRandomRoomParams(PropertyTable? ExpectedCustomRoomProperties, int ExpectedMaxPlayers, string[]? ExpectedUsers = null);
