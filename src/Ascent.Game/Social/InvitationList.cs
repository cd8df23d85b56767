namespace Ascent.Game.Social;

/// <summary>One game invitation received.</summary>
public sealed record InvitationList(string playerId, string roomId, string Fbid, string playerName);
